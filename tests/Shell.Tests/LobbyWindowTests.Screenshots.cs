using Engine.Testing;
using Showcase.Lobby;
using Showcase.Screens;

namespace Shell.Tests;

public partial class LobbyWindowTests
{
    private static readonly (int R, int G, int B) s_lobbyBackground = (29, 53, 87);

    // A colour only each screen's own content has, as the window draws it.
    private static readonly Dictionary<string, (int R, int G, int B)> s_ownColour = new()
    {
        [nameof(NetworkEchoScreen)] = (69, 123, 157),
        [nameof(LiveUpdateScreen)] = (69, 123, 157),
        [nameof(CurvesScreen)] = (92, 217, 204),
        [nameof(SdkScreen)] = (69, 123, 157),
        [nameof(CharacterScreen)] = (41, 68, 107),
        [nameof(JoystickScreen)] = (107, 168, 84),
        [nameof(NameListScreen)] = (51, 84, 128),
        [nameof(ButtonsScreen)] = (252, 163, 18),
        [nameof(FrameAnimationScreen)] = (255, 226, 48),
        [nameof(MotionScreen)] = (89, 179, 230),
    };

    // Each screen as the player reaches it: a real click on its lobby button, then the window as it
    // shows a second later. Of the lobby's own pieces at the top (title, banner, news) next to
    // nothing may show through, and the screen's own colour must be there.
    [Fact]
    public async Task Every_screen_reached_through_the_lobby_shows_its_content_and_none_of_the_lobbys()
    {
        using var data = new TempFolder("shell-lobby-shots");
        using var display = await PrivateDisplay.StartAsync(WindowWidth, WindowHeight);
        var lobby = await Shoot(display, data, "lobby", "Lobby: ", click: null);
        // The lobby's own pixels: those of the top pieces that are not its plain background.
        int top = (int)(ShowcaseLobby.ButtonRect(0, 1).Y * WindowWidth / 720f);
        var own = new List<(int X, int Y)>();
        for (int y = 0; y < top; y++)
            for (int x = 0; x < WindowWidth; x++)
                if (!Near(lobby.Rgb(x, y), s_lobbyBackground, 6))
                    own.Add((x, y));
        Assert.True(own.Count > 5000, $"the lobby shows only {own.Count} pixels of its own");

        var screens = ShowcaseLobby.FindScreens(typeof(ShowcaseScreen).Assembly);
        var problems = new List<string>();
        for (int i = 0; i < screens.Count; i++)
        {
            var name = screens[i].GetType().Name;
            var png = await Shoot(display, data, name, $"Showing the screen '{screens[i].Title}'", ShowcaseLobby.ButtonRect(i, screens.Count).Center);
            int leaked = own.Count(p => Near(png.Rgb(p.X, p.Y), lobby.Rgb(p.X, p.Y), 8));
            if (leaked > own.Count / 10)
                problems.Add($"{name}: {leaked} of the lobby's {own.Count} pixels show through");
            int mine = new ScreenShot(png).Count(s_ownColour[name]);
            if (mine < 200)
                problems.Add($"{name}: only {mine} pixels of its own colour {s_ownColour[name]}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // One start of the showcase that saves the window a second after the line and exits; a click
    // (in design pixels) on the lobby first, when given.
    private static async Task<PngImage> Shoot(PrivateDisplay display, TempFolder data, string name, string line, System.Numerics.Vector2? click)
    {
        var path = data.Combine(name + ".png");
        await using var shell = ShellProcess.StartOn(display, "--data", data.Combine("data"), "--update-server.port", "0", "--game-server.port", "0",
            "--window.width", $"{WindowWidth}", "--window.height", $"{WindowHeight}",
            "--screenshot", path, "--after", "1", "--after-line", line);
        Assert.True(await shell.WaitForLine("Lobby: ", s_bootLimit) is not null, shell.Output);
        if (click is { } at)
            Assert.True(await Click(display, shell, at, line) is not null, $"'{name}' did not open.\n{shell.Output}");
        Assert.Equal(0, await shell.WaitForExitAsync(s_stepLimit));
        var copy = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(copy);
        File.Copy(path, Path.Combine(copy, "lobby-" + name + ".png"), overwrite: true);
        return PngImage.Read(path);
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
