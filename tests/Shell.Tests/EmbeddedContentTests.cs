using Engine.Testing;
using Tools;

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

    private static async Task<(ShellProcess.Result Run, BuildResult Built)> BootHelloGame(TempFolder folder, Action<string>? change = null)
    {
        var built = HelloGameContent.Build(folder, change);
        var run = await ShellProcess.RunAsync(s_limit, "--headless", "--quit-after-handover", "--data", folder.Combine("data"),
            "--content", folder.Combine("build"), "--manifest-public-key", built.PublicKey, "--logic-module", "HelloGame.Logic.dll",
            "--update-server.port", "0", "--game-server.port", "0");
        return (run, built);
    }
}
