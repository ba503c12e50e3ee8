/*
 * Drives the showcase lobby from outside: it starts the shell on a private display, moves and
 * presses the pointer with xdotool, and follows the result through the lines the shell prints. For
 * each screen the test clicks the lobby button, checks that objects were built, and clicks back.
 * ClickUntil ties a click to the line it should cause, and Xdotool runs one command and fails the
 * test if that command fails.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Testing;
using Showcase.Lobby;
using Showcase.Screens;

namespace Shell.Tests;

/// <summary>The showcase in the real window, clicked through with the desktop's own pointer, on a display of its own.</summary>
[Collection(ShellWindowCollection.Name)]
public partial class LobbyWindowTests
{
    /// <summary>
    /// ClickUntil scales both axes by the width alone, 540 / 720 = 0.75, so change the height in
    /// the same proportion or clicks will land off their buttons.
    /// </summary>
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;
    private static readonly TimeSpan s_bootLimit = TimeSpan.FromMinutes(3);
    private static readonly TimeSpan s_stepLimit = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task Every_lobby_button_opens_a_screen_with_content_and_its_back_button_returns()
    {
        // Disposal runs in reverse order: the shell ends first, then its display, then the data
        // folder it writes to.
        using var data = new TempFolder("shell-lobby");
        using var display = await PrivateDisplay.StartAsync(WindowWidth, WindowHeight);
        var title = "lobby test";
        await using var shell = ShellProcess.StartOn(display, "--data", data.Path, "--update-server.port", "0", "--game-server.port", "0",
            "--window.width", $"{WindowWidth}", "--window.height", $"{WindowHeight}", "--window.title", title);
        Assert.True(await shell.WaitForLine("Lobby: ", s_bootLimit) is not null, shell.Output);
        // With --sync the search waits until the window exists. It prints one id per line, and the
        // first is used.
        var window = (await Xdotool(display, "search", "--sync", "--name", title)).Split('\n')[0];

        // The test finds the screens itself, so their order and count must equal the shell's for
        // ButtonRect to give the right place.
        var screens = ShowcaseLobby.FindScreens(typeof(ShowcaseScreen).Assembly);
        for (int i = 0; i < screens.Count; i++)
        {
            var screen = screens[i];
            var shown = await ClickUntil(display, shell, window, ShowcaseLobby.ButtonRect(i, screens.Count).Center, $"Showing the screen '{screen.Title}': ");
            Assert.True(shown is not null, $"'{screen.Title}' did not open.\n{shell.Output}");
            // A line ending in ": 12 objects." gives 12. Without a match the group is empty and
            // Parse throws, which also fails the test.
            int built = int.Parse(ObjectCount().Match(shown.Value.Line).Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(built > 0, $"'{screen.Title}' built nothing: {shown.Value.Line}");
            if (screen is NetworkEchoScreen)
            {
                // The search starts at this screen's own line, so earlier output cannot pass for
                // an answer.
                Assert.True(await shell.WaitForLine("KCP echo answered: 你好, server", s_stepLimit, shown.Value.Index) is not null, shell.Output);
                Assert.True(await shell.WaitForLine("TCP echo answered: 你好, server", s_stepLimit, shown.Value.Index) is not null, shell.Output);
            }
            var back = await ClickUntil(display, shell, window, ShowcaseLobby.BackButton.Center, "Back in the lobby.");
            Assert.True(back is not null, $"Back on '{screen.Title}' did not return.\n{shell.Output}");
        }
        Assert.DoesNotContain("could not be built", shell.Output);
    }

    // A press held for a moment, so the frame loop sees it down, at a point in design pixels
    // from the top-left corner; pressed again if the line does not come (a press lost between frames).
    private static async Task<(string Line, int Index)?> ClickUntil(PrivateDisplay display, ProgramProcess shell, string window, Vector2 design, string line)
    {
        // For example, the design point (360, 640) becomes (270, 480) in the window.
        float scale = WindowWidth / 720f;
        var (x, y) = ((int)(design.X * scale), (int)(design.Y * scale));
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // Taken before the press, so only newer lines count. Otherwise "Back in the lobby."
            // from the previous screen would match at once.
            int from = shell.LineCount;
            await Xdotool(display, "mousemove", "--window", window, $"{x}", $"{y}", "mousedown", "1", "sleep", "0.2", "mouseup", "1");
            if (await shell.WaitForLine(line, s_stepLimit, from) is { } seen)
                return seen;
        }
        // Three attempts of up to 20 seconds each have passed; the caller turns null into a
        // failure with the shell's output.
        return null;
    }

    private static async Task<string> Xdotool(PrivateDisplay display, params string[] args)
    {
        var start = display.On(new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true });
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = await process.StandardOutput.ReadToEndAsync();
        var errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors}");
        return output.Trim();
    }

    [GeneratedRegex(@": (\d+) objects\.")]
    private static partial Regex ObjectCount();
}
