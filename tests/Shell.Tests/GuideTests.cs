using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Engine.Testing;

namespace Shell.Tests;

/// <summary>
/// docs/making-a-game.md as a script: its "sh" blocks, run in order from the repository's root,
/// build the sample game, publish it, boot it, publish a second version and boot into the update,
/// then ship the shell with it in every documented publish form and open each copy's window.
/// </summary>
[Collection(ShellBuildCollection.Name)]
public partial class GuideTests
{
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(8);

    [Fact]
    public async Task The_guide_builds_publishes_boots_and_updates_its_sample_game()
    {
        var root = RepositoryRoot();
        var guide = File.ReadAllText(Path.Combine(root, "docs", "making-a-game.md"));
        var blocks = ShellBlocks().Matches(guide).Select(m => m.Groups[1].Value).ToList();
        Assert.True(blocks.Count >= 5, "the guide's sh blocks were not found");
        using var work = new TempFolder("guide");

        // Stop whatever the guide left running in the background, whatever happened.
        var script = "set -euo pipefail\ntrap 'kill $(jobs -p) 2>/dev/null || true' EXIT\n" + string.Join("\n", blocks);
        var run = await Bash(root, script, new() { ["WORK"] = work.Path, ["PORT"] = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture) });

        Assert.True(run.ExitCode == 0, run.Output);
        int first = run.Output.IndexOf("Hello game started: Hello from version 1.", StringComparison.Ordinal);
        int second = run.Output.IndexOf("Hello game started: Hello from version 2, downloaded from the update server.", StringComparison.Ordinal);
        Assert.True(first >= 0 && second > first, run.Output);
        // The second boot took the changed bundle from the server, and each boot said so in one plain line once its game had started.
        Assert.Contains("Load From Remote", run.Output[first..second]);
        Assert.Contains("Boot summary: content version 1 from the app's content folder (3 bundles, ", run.Output[first..second]);
        Assert.Matches(@"Boot summary: content version 2 from the update server (http://)?127\.0\.0\.1:\d+/download/orbweald/1\.0\.0: 1 of 3 bundles downloaded \(\d+ bytes\), the rest already on the device; the game started after [\d.]+ s\.",
            run.Output[second..]);
        // Every line has its time and level, on the console and in the log file of the data folder.
        Assert.Matches(@"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d \[info\] Hello game started: Hello from version 1\.", run.Output);
        Assert.Contains("Boot summary: content version 2", File.ReadAllText(work.Combine("data", "logs", "shell.log")));
        // The published copy, started from its own folder with a data folder of its own, boots the shipped game and takes the update.
        Assert.True(File.Exists(work.Combine("app", "Content", "UpdateManifest.txt")) && !Directory.Exists(work.Combine("app", "Showcase")));
        Assert.Contains("Hello game started: Hello from version 2, downloaded from the update server.", File.ReadAllText(work.Combine("player", "logs", "shell.log")));
        // Every documented publish form opened its window and drew the game in it.
        foreach (var app in new[] { "app", "app-built", "app-linux-x64", "app-linux-x64-built" })
            AssertShowsTheGame(work.Combine(app + ".png"), app);
    }

    // The sample's screen at 720x1280 design pixels, scaled to the window: its backdrop, the
    // greeting's white text 200 design pixels below the top, and the button 260 above the bottom.
    private static void AssertShowsTheGame(string screenshot, string app)
    {
        Assert.True(File.Exists(screenshot), $"{app} took no screenshot");
        var png = PngImage.Read(screenshot);
        (int w, int h) = (png.Width, png.Height);
        int Y(double design) => (int)(h * design / 1280.0);
        Assert.True(PixelColors.Near(png.Rgb(5, 5), (0x26, 0x46, 0x53)), $"{app}: backdrop {png.Rgb(5, 5)}");
        Assert.True(PixelColors.Near(png.Rgb(w / 2 - w * 180 / 720, h - Y(260)), (0xE7, 0x6F, 0x51)), $"{app}: button {png.Rgb(w / 2 - w * 180 / 720, h - Y(260))}");
        int ink = 0;
        for (int y = Y(140); y < Y(260); y++)
        {
            for (int x = w / 10; x < w * 9 / 10; x++)
                ink += png.Rgb(x, y) is { R: > 200, G: > 200, B: > 200 } ? 1 : 0;
        }
        Assert.True(ink > 100, $"{app}: no greeting text ({ink} light pixels)");
    }

    [Fact]
    public async Task The_guides_project_file_for_a_game_of_its_own_builds_a_module_the_shell_boots()
    {
        var guide = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "making-a-game.md"));
        var project = ProjectFile().Match(guide);
        Assert.True(project.Success, "the guide has no project file");
        using var work = new TempFolder("guide-project");
        var logic = work.Combine("coin-game", "logic");
        Directory.CreateDirectory(logic);
        File.WriteAllText(Path.Combine(logic, "CoinGame.Logic.csproj"), project.Groups[1].Value);
        File.Copy(Path.Combine(RepositoryRoot(), "samples", "hello-game", "logic", "ClickCounter.cs"), Path.Combine(logic, "ClickCounter.cs"));

        var build = await Bash(logic, "dotnet build -c Release -p:ShellFolder=\"$SHELL_FOLDER\"", new() { ["SHELL_FOLDER"] = Path.GetDirectoryName(ShellProcess.ShippedShell)! });

        Assert.True(build.ExitCode == 0, build.Output);
        var output = Path.Combine(logic, "bin", "Release", "net10.0");
        Assert.False(File.Exists(Path.Combine(output, "Engine.Core.dll")), "the shell's modules were copied beside the game's");
        var source = TestContent.HelloGameSource(work);
        Directory.CreateDirectory(Path.Combine(source, "scripts_p"));
        File.Copy(Path.Combine(output, "CoinGame.Logic.dll"), Path.Combine(source, "scripts_p", "CoinGame.Logic.dll"));
        var built = ContentBuilder.Builder.Build(new ContentBuilder.BuildOptions { SourceFolder = source, OutputFolder = work.Combine("build"), KeyFile = work.Combine("key.pem") });
        var run = await ShellProcess.RunAsync(s_limit, "--headless", "--quit-after-handover", "--data", work.Combine("data"), "--content", work.Combine("build"),
            "--manifest-public-key", built.PublicKey, "--logic-module", "CoinGame.Logic.dll", "--update-server.port", "0", "--game-server.port", "0");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.Contains("Hello game started: Hello from version 1.", run.Output);
    }

    private static async Task<(int ExitCode, string Output)> Bash(string folder, string script, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("bash") { WorkingDirectory = folder, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        using var process = Process.Start(start)!;
        await process.StandardInput.WriteAsync(script);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(s_limit);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The guide did not finish within {s_limit}.\n{await output}\n{await errors}");
        }
        return (process.ExitCode, await output + await errors);
    }

    internal static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Shell.slnx")))
                return folder.FullName;
        }
        throw new InvalidOperationException("The repository's root (the folder with Shell.slnx) is not above the test's folder.");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [GeneratedRegex(@"^```sh\n(.*?)^```", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex ShellBlocks();

    [GeneratedRegex(@"^```xml\n(<Project.*?)^```", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex ProjectFile();
}
