using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Testing;
using Showcase.Lobby;
using Showcase.Screens;

namespace Shell.Tests;

/// <summary>
/// The showcase in the real window, clicked through with the desktop's own pointer, on a display of
/// its own exactly the window's size, so the window fills it from the top-left corner. Clicks are
/// quick ones (press and release at once, as a touchpad's tap sends them), each given once.
/// </summary>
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
        using var data = new TempFolder("shell-lobby");
        using var display = await PrivateDisplay.StartAsync(WindowWidth, WindowHeight);
        await using var shell = ShellProcess.StartOn(display, "--data", data.Path, "--update-server.port", "0", "--game-server.port", "0",
            "--window.width", $"{WindowWidth}", "--window.height", $"{WindowHeight}");
        Assert.True(await shell.WaitForLine("Lobby: ", s_bootLimit) is not null, shell.Output);

        var screens = ShowcaseLobby.FindScreens(typeof(ShowcaseScreen).Assembly);
        for (int i = 0; i < screens.Count; i++)
        {
            var screen = screens[i];
            var shown = await Click(display, shell, ShowcaseLobby.ButtonRect(i, screens.Count).Center, $"Showing the screen '{screen.Title}': ");
            Assert.True(shown is not null, $"'{screen.Title}' did not open.\n{shell.Output}");
            int built = int.Parse(ObjectCount().Match(shown.Value.Line).Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(built > 0, $"'{screen.Title}' built nothing: {shown.Value.Line}");
            if (screen is NetworkEchoScreen)
            {
                Assert.True(await shell.WaitForLine("KCP echo answered: 你好, server", s_stepLimit, shown.Value.Index) is not null, shell.Output);
                Assert.True(await shell.WaitForLine("TCP echo answered: 你好, server", s_stepLimit, shown.Value.Index) is not null, shell.Output);
            }
            // Back by the back button, by the back key, or by the mouse's back button, in turn.
            int from = shell.LineCount;
            string[] back = (i % 3) switch
            {
                0 => [.. At(ShowcaseLobby.BackButton.Center), "click", "1"],
                1 => ["key", "Escape"],
                _ => ["click", "8"],
            };
            await display.XdotoolAsync(back);
            Assert.True(await shell.WaitForLine("Back in the lobby.", s_stepLimit, from) is not null,
                $"{string.Join(' ', back)} on '{screen.Title}' did not return.\n{shell.Output}");
        }
        Assert.DoesNotContain("could not be built", shell.Output);
    }

    [Fact]
    public async Task A_window_wider_than_the_design_keeps_the_lobby_grid_in_the_middle_under_the_title()
    {
        const int width = 900, height = 700;
        using var data = new TempFolder("shell-lobby-wide");
        using var display = await PrivateDisplay.StartAsync(width, height);
        await using var shell = ShellProcess.StartOn(display, "--data", data.Path, "--update-server.port", "0", "--game-server.port", "0",
            "--window.width", $"{width}", "--window.height", $"{height}");
        Assert.True(await shell.WaitForLine("Lobby: ", s_bootLimit) is not null, shell.Output);

        // The design fits the height, and the column of design width stands in the middle.
        var screens = ShowcaseLobby.FindScreens(typeof(ShowcaseScreen).Assembly);
        float scale = height / (float)GameScreen.DesignHeight;
        foreach (int i in new[] { 0, screens.Count - 1 })
        {
            var centre = ShowcaseLobby.ButtonRect(i, screens.Count).Center;
            var at = new Vector2(width / 2f + (centre.X - GameScreen.DesignWidth / 2f) * scale, centre.Y * scale);
            int from = shell.LineCount;
            await display.XdotoolAsync("mousemove", $"{(int)at.X}", $"{(int)at.Y}", "click", "1");
            Assert.True(await shell.WaitForLine($"Showing the screen '{screens[i].Title}': ", s_stepLimit, from) is not null,
                $"'{screens[i].Title}' did not open from its button at {at} in a {width}x{height} window.\n{shell.Output}");
            await display.XdotoolAsync("key", "Escape");
            Assert.True(await shell.WaitForLine("Back in the lobby.", s_stepLimit, from) is not null, shell.Output);
        }
    }

    // One quick click at a point in design pixels from the top-left corner, and the line it brings.
    private static async Task<(string Line, int Index)?> Click(PrivateDisplay display, ProgramProcess shell, Vector2 design, string line)
    {
        int from = shell.LineCount;
        await display.XdotoolAsync([.. At(design), "click", "1"]);
        return await shell.WaitForLine(line, s_stepLimit, from);
    }

    private static string[] At(Vector2 design)
    {
        float scale = WindowWidth / (float)GameScreen.DesignWidth;
        return ["mousemove", $"{(int)(design.X * scale)}", $"{(int)(design.Y * scale)}"];
    }

    [GeneratedRegex(@": (\d+) objects\.")]
    private static partial Regex ObjectCount();
}
