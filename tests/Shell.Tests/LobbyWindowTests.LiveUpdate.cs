using Engine.Testing;
using Showcase.Lobby;
using Showcase.Screens;

namespace Shell.Tests;

public partial class LobbyWindowTests
{
    private static readonly (int R, int G, int B) s_newsAccent = (252, 199, 77);

    // The live update as a player goes through it: the screen from the lobby, the counter clicked
    // up, the check, the download, the swap; the new version opens the screen again with the same
    // count and shows what it brought, in the same process.
    [Fact]
    public async Task The_live_update_screen_swaps_to_the_version_published_meanwhile_and_the_count_carries_over()
    {
        using var data = new TempFolder("shell-live-update");
        using var display = await PrivateDisplay.StartAsync(WindowWidth, WindowHeight);
        var path = data.Combine("swapped.png");
        await using var shell = ShellProcess.StartOn(display, "--data", data.Combine("data"), "--update-server.port", "0", "--game-server.port", "0",
            "--window.width", $"{WindowWidth}", "--window.height", $"{WindowHeight}",
            "--screenshot", path, "--after-line", "Swapped to content version 3 in ", "--after", "1");
        Assert.True(await shell.WaitForLine("Lobby: ", s_bootLimit) is not null, shell.Output);
        Assert.True(await shell.WaitForLine("Showcase content generation 3 published while the game runs.", s_stepLimit) is not null, shell.Output);

        var screens = ShowcaseLobby.FindScreens(typeof(ShowcaseScreen).Assembly);
        int live = screens.ToList().FindIndex(s => s is LiveUpdateScreen);
        Assert.True(await Click(display, shell, ShowcaseLobby.ButtonRect(live, screens.Count).Center, "Live update screen on version 2, count 0.") is not null, shell.Output);
        for (int count = 1; count <= 3; count++)
            Assert.True(await Click(display, shell, LiveUpdateScreen.AddButton.Center, $"Live update count: {count}.") is not null, shell.Output);
        Assert.True(await Click(display, shell, LiveUpdateScreen.CheckButton.Center, "Live update check: version 3 offered.") is not null, shell.Output);
        Assert.True(await Click(display, shell, LiveUpdateScreen.DownloadButton.Center, "Live update download: Done.") is not null, shell.Output);
        Assert.True(await Click(display, shell, LiveUpdateScreen.SwapButton.Center, "Live update screen on version 3, count 3.") is not null, shell.Output);

        Assert.Equal(0, await shell.WaitForExitAsync(s_stepLimit));
        Assert.Contains("Swapped to content version 3 in ", shell.Output);
        // One process throughout: the boot ran once.
        Assert.Single(shell.Output.Split('\n'), l => l.Contains("Boot summary: ", StringComparison.Ordinal));
        // What only version 3 has, the note of what it brought, is on the screen.
        int accent = new ScreenShot(PngImage.Read(path)).Count(rgb => Near(rgb, s_newsAccent, 40));
        Assert.True(accent > 300, $"{accent} pixels of the note's colour\n{shell.Output}");
    }
}
