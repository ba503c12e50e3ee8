/*
 * Builds small games in a temporary folder, boots the shell on them headless and reads the result
 * from its exit code and output. A test prepares a source folder and passes it to Boot, which
 * builds it and then starts the shell with the public key from that build, so the two steps cannot
 * change places. Exit code 0 stands for a completed hand-over; 1 stands for a failed boot, with
 * its reason in the last error line.
 */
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

        // Checked with True instead of Equal so that a failure shows what the shell printed, not
        // just two numbers.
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

        // The shell has to end by itself with code 1. Only the start of the line is compared,
        // which leaves the detail after the template's name free to change.
        Assert.True(run.ExitCode == 1, run.Output + run.Errors);
        Assert.StartsWith("Boot failed: The hand-over to the game failed: the root template 'Canvas' cannot be made", run.LastErrorLine);
    }

    /// <summary>
    /// The false row is the control: the same content without the exception must boot, so the
    /// failure in the true row comes from the update and not from the template.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_entry_that_throws_in_its_first_update_ends_an_unattended_boot_with_the_reason(bool throws)
    {
        using var folder = new TempFolder("embedded-content");
        var source = folder.Combine("source");
        Directory.CreateDirectory(Path.Combine(source, "prefab_p"));
        // THROWS is replaced by a bare true or false, because the field needs a JSON boolean and
        // not a string.
        File.WriteAllText(Path.Combine(source, "prefab_p", "Canvas.template.json"), """
            {"name": "Canvas", "components": [{"type": "Engine.Ui.Canvas"}, {"type": "TestGame.Entry", "fields": {"throwInFirstUpdate": THROWS}}]}
            """.Replace("THROWS", throws ? "true" : "false", StringComparison.Ordinal));
        var (run, _) = await Boot(folder, source, "TestGame.Logic.dll", checkComponents: true);

        // Expected in both rows: the entry starts before its first update throws. The hand-over
        // counts as done only after that update, which is why the throwing row still ends as a
        // failed boot.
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

    [Fact]
    public async Task A_root_template_naming_every_behaviour_of_the_script_library_builds_and_boots()
    {
        using var folder = new TempFolder("embedded-content");
        var source = folder.Combine("source");
        Directory.CreateDirectory(Path.Combine(source, "prefab_p"));
        // One child per behaviour, so each is found and made by the shell before any script library code has run.
        var behaviours = typeof(UtilsExtend).Assembly.GetExportedTypes()
            .Where(t => typeof(Engine.Core.Component).IsAssignableFrom(t) && !t.IsAbstract)
            .Select(t => t.FullName!).Order(StringComparer.Ordinal).ToList();
        // The list comes from reflection, so a new behaviour joins the test by itself. These two
        // names, one with a namespace and one without, guard against a filter that finds nothing,
        // which would leave a template without children that boots and proves nothing.
        Assert.Contains("MyTween.Tween", behaviours);
        Assert.Contains("InfinityScrollView", behaviours);
        // With two dollar signs only double braces are filled in, so the single ones stay as JSON.
        // The type's full name serves as both the child's name and its component type.
        var children = string.Join(",\n", behaviours.Select(t => $$"""{"name": "{{t}}", "active": false, "components": [{"type": "{{t}}"}]}"""));
        File.WriteAllText(Path.Combine(source, "prefab_p", "Canvas.template.json"), $$"""
            {"name": "Canvas", "components": [{"type": "Engine.Core.Canvas"}, {"type": "TestGame.Entry"}],
             "children": [{{children}}]}
            """);

        // With the component check on, the builder has to accept each type as well, before the
        // shell makes it.
        var (run, _) = await Boot(folder, source, "TestGame.Logic.dll", checkComponents: true);

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.Contains("Test game started.", run.Output);
    }

    [Fact]
    public async Task The_logic_module_setting_names_the_module_exactly_and_a_wrong_one_is_told_what_the_bundle_has()
    {
        using var folder = new TempFolder("embedded-content");
        var built = TestContent.Build(folder, TestContent.HelloGameSource(folder), "HelloGame.Logic.dll");

        // Boot is not used here because it gives the builder and the shell the same module name,
        // and this test needs them to differ, in case only.
        var run = await ShellProcess.RunAsync(s_limit, "--headless", "--quit-after-handover", "--data", folder.Combine("data"),
            "--content", folder.Combine("build"), "--manifest-public-key", built.PublicKey, "--logic-module", "hellogame.logic.dll",
            "--update-server.port", "0", "--game-server.port", "0");

        Assert.True(run.ExitCode == 1, run.Output + run.Errors);
        Assert.Equal("Boot failed: The bundle 'scripts_p' has no logic module named 'hellogame.logic.dll' (it has 'HelloGame.Logic.dll'; names match exactly, case included). "
            + "Publish content with the module, or name it with --logic-module.", run.LastErrorLine);
        Assert.DoesNotContain("Hello game started", run.Output);
    }

    /// <summary>
    /// The change gets the path of the sample's source folder and edits it before the build.
    /// Passing any change also turns the component check off, so that a deliberately broken
    /// template gets through the build and fails at boot.
    /// </summary>
    private static Task<(ShellProcess.Result Run, BuildResult Built)> BootHelloGame(TempFolder folder, Action<string>? change = null)
    {
        var source = TestContent.HelloGameSource(folder);
        change?.Invoke(source);
        return Boot(folder, source, "HelloGame.Logic.dll", checkComponents: change is null);
    }

    // Builds the source with the logic module from the test's output folder and boots it unattended.
    private static async Task<(ShellProcess.Result Run, BuildResult Built)> Boot(TempFolder folder, string source, string module, bool checkComponents)
    {
        // The build has to come first, as the shell is given the public key from its result. Port
        // 0 lets the system choose free ports, and the data folder lies inside the test's own
        // folder, so a boot finds no content left by another test.
        var built = TestContent.Build(folder, source, module, checkComponents);
        var run = await ShellProcess.RunAsync(s_limit, "--headless", "--quit-after-handover", "--data", folder.Combine("data"),
            "--content", folder.Combine("build"), "--manifest-public-key", built.PublicKey, "--logic-module", module,
            "--update-server.port", "0", "--game-server.port", "0");
        return (run, built);
    }
}
