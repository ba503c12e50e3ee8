/*
 * Runs "dotnet publish" on the shell project into a temporary folder, checks which files land
 * there, and starts the published Shell.dll as a process of its own to see how it boots. The tests
 * that ship a game first build the hello game's content into "build" of the same temporary folder
 * and hand it to the publish through the MSBuild properties GameContent and GameSettings. A
 * successful boot is run against a content server started in the test, while the boots meant to
 * fail are pointed at port 9 and must exit with 1. The publish passes --no-build, so a Release
 * build of the shell has to exist before these tests run.
 */
using System.Diagnostics;
using ContentBuilder;
using Engine.Testing;
using UpdateServer;

namespace Shell.Tests;

/// <summary>The shell as "dotnet publish" lays it out, run from that folder alone.</summary>
[Collection(ShellBuildCollection.Name)]
public class PublishedShellTests
{
    /// <summary>
    /// Applies to each wait on its own, the publish and every shell run, so a test as a whole may
    /// take longer.
    /// </summary>
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(5);

    [Fact]
    public async Task A_published_shell_carries_no_tools_or_samples_and_with_a_settings_file_beside_it_is_a_shipped_build()
    {
        using var folder = new TempFolder("published-shell");
        var output = folder.Combine("app");
        var publish = await Publish(output);
        Assert.True(publish.ExitCode == 0, publish.Output);
        Assert.True(File.Exists(Path.Combine(output, "Resources", "AOT", "Update.dll.bytes")));
        AssertCarriesNoToolsOrSamples(output);

        // A settings file beside it is read by itself.
        File.WriteAllText(Path.Combine(output, "shell.settings.json"), """{ "headless": true, "quit-after-handover": true, "update-server.port": 9 }""");
        // No --headless and no port are given here: the run can only learn them from the settings
        // file, so port 9 in the output asserted below proves that the file was read. The folder
        // "none" is never created, so --content offers nothing to boot from.
        using var shipped = ProgramProcess.Start(Path.Combine(output, "Shell.dll"), ["--data", folder.Combine("shipped-data"), "--content", folder.Combine("none")]);
        Assert.Equal(1, await shipped.WaitForExitAsync(s_limit));
        Assert.Contains("127.0.0.1:9/download/orbweald/1.0.0-reason:", shipped.Output);
    }

    [Fact]
    public async Task Publishing_with_a_game_s_content_ships_that_game_alone_and_the_published_copy_boots_it()
    {
        using var folder = new TempFolder("published-game");
        var built = TestContent.Build(folder, TestContent.HelloGameSource(folder), "HelloGame.Logic.dll");
        var settings = folder.Combine("game.settings.json");
        // The settings carry the public key of this very build, so the key and the content must
        // come from the same Build call. In the $$ string single braces are plain JSON and only
        // double ones insert a value.
        File.WriteAllText(settings, $$"""{ "manifest-public-key": "{{built.PublicKey}}", "logic-module": "HelloGame.Logic.dll", "game-server.port": 9 }""");
        var output = folder.Combine("app");

        var publish = await Publish(output, $"-p:GameContent={folder.Combine("build")}", $"-p:GameSettings={settings}");

        Assert.True(publish.ExitCode == 0, publish.Output);
        // Compares byte for byte under the same relative path, so a file that is missing, moved or
        // altered in Content fails the test.
        foreach (var file in Directory.EnumerateFiles(folder.Combine("build"), "*", SearchOption.AllDirectories))
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(output, "Content", Path.GetRelativePath(folder.Combine("build"), file))));
        Assert.Equal(File.ReadAllText(settings), File.ReadAllText(Path.Combine(output, "shell.settings.json")));
        AssertCarriesNoToolsOrSamples(output);
        Assert.True(File.Exists(Path.Combine(output, "Resources", "AOT", "Update.dll.bytes")));

        // Run from its own folder alone, against the same content on an update server.
        ContentPublisher.Publish(new PublishOptions { BuildFolder = folder.Combine("build"), Root = folder.Combine("www"), Version = "1.0.0" });
        // The publisher is given "www" and the server the "download/orbweald" folder below it.
        // Port 0 lets the system pick a free port, which is why the shell is told server.Port.
        await using var server = await ContentServer.StartAsync(new UpdateServerOptions { Root = folder.Combine("www", "download", "orbweald"), Port = 0 });
        using var shell = ProgramProcess.Start(Path.Combine(output, "Shell.dll"),
            ["--headless", "--quit-after-handover", "--data", folder.Combine("data"), "--update-server.port", server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var code = await shell.WaitForExitAsync(s_limit);

        Assert.True(code == 0, shell.Output + shell.Errors);
        Assert.Contains("Hello game started: Hello from version 1.", shell.Output);
        // The server offers the version the app already ships, so the boot must name the app's own
        // folder as its source.
        Assert.Contains("Boot summary: content version 1 from the app's content folder", shell.Output);
    }

    [Fact]
    public async Task Without_its_settings_a_published_game_gets_an_empty_settings_file_so_it_starts_as_a_shipped_build()
    {
        using var folder = new TempFolder("published-game-bare");
        TestContent.Build(folder, TestContent.HelloGameSource(folder), "HelloGame.Logic.dll");
        var output = folder.Combine("app");

        var publish = await Publish(output, $"-p:GameContent={folder.Combine("build")}");

        Assert.True(publish.ExitCode == 0, publish.Output);
        // Only the last line is compared, so the generated file may have other lines before the
        // empty object.
        Assert.Equal("{ }", File.ReadAllLines(Path.Combine(output, "shell.settings.json"))[^1]);
        using var shell = ProgramProcess.Start(Path.Combine(output, "Shell.dll"),
            ["--headless", "--quit-after-handover", "--data", folder.Combine("data"), "--update-server.port", "9"]);
        Assert.Equal(1, await shell.WaitForExitAsync(s_limit));
        Assert.Contains("127.0.0.1:9/download/orbweald/1.0.0-reason:", shell.Output);
    }

    // {build} stands for a built content folder, {source} for the content source it was built from.
    public static TheoryData<string, string> Mistakes() => new()
    {
        { "-p:GameContent={source}", "error : GameContent '{source}/' is not a built content folder: it needs UpdateManifest.txt, UpdateManifest.txt.sig and AssetBundles/AssetBundles. Give the --output folder of 'content-builder build'." },
        { "-p:GameContent={build}/AssetBundles", "error : GameContent '{build}/AssetBundles/' is not a built content folder" },
        { "-p:GameContent={build} -p:GameSettings={build}/none.json", "error : GameSettings '{build}/none.json' does not exist. Give the game's settings file (see docs/settings.md), or leave GameSettings out." },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public async Task A_game_folder_or_settings_file_that_cannot_be_shipped_fails_the_publish_before_anything_is_copied(string properties, string message)
    {
        using var folder = new TempFolder("published-mistake");
        TestContent.Build(folder, TestContent.HelloGameSource(folder), "HelloGame.Logic.dll");
        string Fill(string text) => text.Replace("{build}", folder.Combine("build")).Replace("{source}", folder.Combine("source"));
        var output = folder.Combine("app");

        // Fill runs before the split, so the third row becomes two arguments, one for each
        // property; the temporary path must therefore hold no space.
        var publish = await Publish(output, Fill(properties).Split(' '));

        Assert.NotEqual(0, publish.ExitCode);
        Assert.Contains(Fill(message), publish.Output);
        Assert.False(File.Exists(Path.Combine(output, "Shell.dll")));
    }

    // The tools and the showcase belong to the showcase runner; a game ships without them.
    private static void AssertCarriesNoToolsOrSamples(string output)
    {
        // Folders are stripped, so a forbidden name is found at whatever depth it lies.
        var carried = Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories).Select(file => Path.GetFileName(file)).ToList();
        Assert.DoesNotContain(carried, name => name.StartsWith("content-builder", StringComparison.Ordinal)
            || name.StartsWith("update-server", StringComparison.Ordinal) || name.StartsWith("GameServer", StringComparison.Ordinal) || name.StartsWith("Showcase", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(output, "Showcase")));
        // Keeps the checks above from passing on an empty output folder.
        Assert.Contains("Shell.dll", carried);
    }

    // The tests run after the build, so publishing reuses its outputs.
    private static async Task<(int ExitCode, string Output)> Publish(string output, params string[] properties)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "publish", Path.Combine(GuideTests.RepositoryRoot(), "src", "shell"), "-c", "Release", "--no-build", "--nologo", "-o", output }.Concat(properties))
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are read from before the wait, since a child that fills an unread pipe
        // would block and never exit.
        var log = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(s_limit);
        await process.WaitForExitAsync(cancel.Token);
        // Standard output comes first and the errors after it, not in the order they were written.
        return (process.ExitCode, await log + await errors);
    }
}
