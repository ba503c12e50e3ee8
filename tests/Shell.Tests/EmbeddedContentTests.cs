using ContentBuilder;
using Engine.Testing;

namespace Shell.Tests;

/// <summary>The embedded update server given --content serves that content, not the showcase's.</summary>
public class EmbeddedContentTests
{
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task With_content_given_the_embedded_servers_serve_that_game()
    {
        using var folder = new TempFolder("embedded-content");
        var (run, _) = await BootHelloGame(folder);

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.Contains($"The embedded update server serves {folder.Combine("build")}.", run.Output);
        Assert.Contains("Hello game started: Hello from version 1.", run.Output);
        Assert.DoesNotContain("Showcase content built", run.Output);
    }

    [Fact]
    public async Task A_root_template_that_cannot_be_made_ends_an_unattended_boot_at_once_with_the_reason()
    {
        using var folder = new TempFolder("embedded-content");
        // Built without the builder's component check, as content from an older or careless build would be.
        var (run, _) = await BootHelloGame(folder, source => File.WriteAllText(Path.Combine(source, "prefab_p", "Canvas.template.json"),
            """{"name": "Canvas", "components": [{"type": "HelloGame.Missing"}]}"""));

        Assert.True(run.ExitCode == 1, run.Output + run.Errors);
        Assert.StartsWith("Boot failed: The hand-over to the game failed: the root template 'Canvas' cannot be made", run.LastErrorLine);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_entry_that_throws_in_its_first_update_ends_an_unattended_boot_with_the_reason(bool throws)
    {
        using var folder = new TempFolder("embedded-content");
        var source = folder.Combine("source");
        Directory.CreateDirectory(Path.Combine(source, "prefab_p"));
        File.WriteAllText(Path.Combine(source, "prefab_p", "Canvas.template.json"), """
            {"name": "Canvas", "components": [{"type": "Engine.Ui.Canvas"}, {"type": "TestGame.Entry", "fields": {"throwInFirstUpdate": THROWS}}]}
            """.Replace("THROWS", throws ? "true" : "false", StringComparison.Ordinal));
        var (run, _) = await Boot(folder, source, "TestGame.Logic.dll", checkComponents: true);

        Assert.Contains("Test game started.", run.Output);
        if (throws)
        {
            Assert.True(run.ExitCode == 1, run.Output + run.Errors);
            Assert.Equal("Boot failed: The hand-over to the game failed: Canvas (Entry) threw InvalidOperationException: the test game's first update is broken on purpose.", run.LastErrorLine);
        }
        else
        {
            Assert.True(run.ExitCode == 0, run.Output + run.Errors);
            Assert.Contains("Handed over to the game.", run.Output);
        }
    }

    private static Task<(ShellProcess.Result Run, BuildResult Built)> BootHelloGame(TempFolder folder, Action<string>? change = null)
    {
        var source = TestContent.HelloGameSource(folder);
        change?.Invoke(source);
        return Boot(folder, source, "HelloGame.Logic.dll", checkComponents: change is null);
    }

    // Builds the source with the logic module from the test's output folder and boots it unattended.
    private static async Task<(ShellProcess.Result Run, BuildResult Built)> Boot(TempFolder folder, string source, string module, bool checkComponents)
    {
        var built = TestContent.Build(folder, source, module, checkComponents);
        var run = await ShellProcess.RunAsync(s_limit, "--headless", "--quit-after-handover", "--data", folder.Combine("data"),
            "--content", folder.Combine("build"), "--manifest-public-key", built.PublicKey, "--logic-module", module,
            "--update-server.port", "0", "--game-server.port", "0");
        return (run, built);
    }
}
