using Engine.Testing;

namespace Shell.Tests;

/// <summary>The shell's window under the test display: the boot screen mid-download, then the game.</summary>
[Collection(ShellWindowCollection.Name)]
public class WindowBootTests
{
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(3);

    private static int InkIn(PngImage png, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> isInk)
    {
        int ink = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
                ink += isInk(png.Rgb(x, y)) ? 1 : 0;
        }
        return ink;
    }

    private static void KeepCopy(string path, string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        File.Copy(path, Path.Combine(folder, name), overwrite: true);
    }

    [Fact]
    public async Task The_boot_screen_shows_progress_and_speed_while_a_throttled_download_runs()
    {
        using var data = new TempFolder("shell-window");
        var shot = data.Combine("boot.png");
        var run = await ShellProcess.RunAsync(s_limit, "--data", data.Path, "--update-server.port", "0", "--game-server.port", "0",
            // The clock starts with the remote pass, however long a busy machine took to get there:
            // 8 s for the first bytes to show as progress and speed, and the banner (80 KB) still
            // has over a minute to go.
            "--update-server.throttle", "1000", "--screenshot", shot, "--after-line", "Load From Remote", "--after", "8");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        KeepCopy(shot, "boot-screen.png");
        var png = PngImage.Read(shot);
        (int w, int h) = (png.Width, png.Height);

        Assert.True(PixelColors.Near(png.Rgb(5, 5), (0x14, 0x21, 0x3D)), $"background {png.Rgb(5, 5)}");
        // The bar sits 260 design pixels above the bottom and is filled from its left end.
        int barY = h - (int)(h * 260 / 1280.0);
        Assert.True(PixelColors.Near(png.Rgb(w / 10, barY), (0xFC, 0xA3, 0x11)), $"bar start {png.Rgb(w / 10, barY)}");
        // The progress text on the bar and the speed text below it are drawn.
        int textBand = (int)(h * 40 / 1280.0);
        Assert.True(InkIn(png, w / 3, barY - textBand / 2, w * 2 / 3, barY + textBand / 2, p => p.R < 60 && p.G < 60) > 20, "no progress text");
        Assert.True(InkIn(png, w / 4, barY + textBand / 2, w * 3 / 4, barY + textBand * 2, p => p.R > 180 && p.G > 180 && p.B > 180) > 20, "no speed text");
        // The screenshot came while the throttled download ran: the game had not started yet.
        Assert.Contains("Load From Remote", run.Output);
        Assert.DoesNotContain("Showcase started", run.Output);
    }

    [Fact]
    public async Task After_the_hand_over_the_window_shows_the_lobby()
    {
        using var data = new TempFolder("shell-window");
        var shot = data.Combine("lobby.png");
        var run = await ShellProcess.RunAsync(s_limit, "--data", data.Path, "--update-server.port", "0", "--game-server.port", "0", "--screenshot", shot, "--after-line", "Lobby: ", "--after", "0");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        KeepCopy(shot, "lobby.png");
        var png = PngImage.Read(shot);
        (int w, int h) = (png.Width, png.Height);
        int Y(double design) => (int)(h * design / 1280.0);

        Assert.Contains("Showcase started", run.Output);
        Assert.Contains("Lobby: ", run.Output);
        Assert.True(PixelColors.Near(png.Rgb(5, 5), (0x1D, 0x35, 0x57)), $"background {png.Rgb(5, 5)}");
        // The title, 110 design pixels below the top, is light text on the background.
        Assert.True(InkIn(png, w / 10, Y(80), w * 9 / 10, Y(140), p => p.R > 200 && p.G > 200 && p.B > 200) > 100, "no title text");
        // The banner came with the downloaded update.
        Assert.False(PixelColors.Near(png.Rgb(w / 2, Y(260)), (0x1D, 0x35, 0x57)), "no banner");
        // The first screen's button heads the list, 480 to 570 design pixels below the top, with its title on it.
        Assert.True(PixelColors.Near(png.Rgb(w / 10, Y(525)), (0x45, 0x7B, 0x9D)), $"first button {png.Rgb(w / 10, Y(525))}");
        Assert.True(InkIn(png, w / 5, Y(500), w * 4 / 5, Y(550), p => p.R > 200 && p.G > 200 && p.B > 200) > 50, "no button text");
    }

    [Fact]
    public async Task A_failed_hand_over_in_the_window_is_its_screenshot_and_ends_with_exit_code_1()
    {
        using var folder = new TempFolder("shell-window");
        var source = TestContent.HelloGameSource(folder);
        File.WriteAllText(Path.Combine(source, "prefab_p", "Canvas.template.json"), """{"name": "Canvas", "components": [{"type": "HelloGame.Missing"}]}""");
        var built = TestContent.Build(folder, source, "HelloGame.Logic.dll", checkComponents: false);
        var shot = folder.Combine("failed.png");

        var run = await ShellProcess.RunAsync(s_limit, "--data", folder.Combine("data"), "--content", folder.Combine("build"),
            "--manifest-public-key", built.PublicKey, "--logic-module", "HelloGame.Logic.dll", "--update-server.port", "0", "--game-server.port", "0",
            "--screenshot", shot, "--after-line", "Hello game started", "--after", "0");

        Assert.True(run.ExitCode == 1, run.Output + run.Errors);
        Assert.True(File.Exists(shot));
        Assert.StartsWith("Boot failed: The hand-over to the game failed: the root template 'Canvas' cannot be made", run.LastErrorLine);
    }
}
