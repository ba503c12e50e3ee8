/*
 * Draws the device's login panel and rewarded video in a real desktop window and checks the
 * screenshots by colour, ink and labels. Each test opens the window on a manual clock, installs
 * the device, lays a white game screen below it, brings up the overlay and runs frames. Shot saves
 * the picture, keeps a copy and returns it for reading, while Centre and Glyphs turn overlay
 * positions into its pixels. Time stands still unless a test advances the clock, so the countdown
 * is exact however slowly frames draw.
 */
using System.Numerics;
using Engine.Core;
using Engine.Desktop;
using Engine.Testing;
using Engine.Ui;

namespace Engine.Device.Tests;

/// <summary>The device's panels and adverts as a person sees them in the window (under Xvfb here).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenshotTests
{
    /// <summary>
    /// Ties the window tests to the collection definition, which keeps them from running beside
    /// other tests.
    /// </summary>
    public const string Name = "device window";
}

[Collection(ScreenshotTests.Name)]
public sealed class DeviceWindowTests
{
    private const int Width = 360;
    private const int Height = 640;

    [Fact]
    public void The_login_panel_dims_the_game_and_shows_its_title_account_and_two_buttons()
    {
        using var folder = new TempFolder();
        var clock = new ManualClock();
        using var host = OpenWindow(folder, clock);
        // Installed before anything asks for the device, so that the host uses these settings.
        var device = DesktopDevice.Install(host, new DeviceSettings());
        WhiteGame();
        // Opens the panel the way a game would, through the Java library's calls, with Init before
        // Login.
        var library = new JavaObject("com.game.velmoorkit.LibMain");
        library.Call("Init", AndroidPlayer.CurrentActivity(), "AndroidDelegate");
        library.Call("Login");
        host.RunFrame();
        var png = Shot(host, folder, "login-panel.png");

        // The white game behind is dimmed to 40 %; the panel is light; its first button orange, the second grey.
        Assert.True(PixelColors.Near(png.Rgb(10, 10), (102, 102, 102)), $"dim {png.Rgb(10, 10)}");
        Assert.True(PixelColors.Near(png.Rgb(35, Height / 2), (247, 247, 247)), $"panel {png.Rgb(35, Height / 2)}");
        // The colour samples lie 16 pixels below this centre, on the button's face and clear of
        // its text.
        var accept = Centre(host, device, "登录");
        var cancel = Centre(host, device, "取消");
        Assert.True(PixelColors.Near(png.Rgb(accept.X, accept.Y + 16), (242, 115, 26)), $"accept {png.Rgb(accept.X, accept.Y + 16)}");
        Assert.True(PixelColors.Near(png.Rgb(cancel.X, cancel.Y + 16), (153, 153, 153)), $"cancel {png.Rgb(cancel.X, cancel.Y + 16)}");
        // Every character is drawn with ink of its own: dark on the panel, light on the buttons
        // (whose orange and grey faces have little blue).
        Func<int, int, int, bool> dark = (r, g, b) => r + g + b < 300, light = (r, g, b) => b > 200 && g > 200;
        // The same characters occur in the panel and on a button, so height separates them: y
        // counts from the top, and panel text ends more than 20 pixels above the button's centre.
        var panelText = Glyphs(host, "账号登录密码").Where(box => box.Y1 < accept.Y - 20).ToList();
        var buttonText = Glyphs(host, "登录取消").Where(box => box.Y0 > accept.Y - 20).ToList();
        // Counts drawn characters, repeats included: the two buttons carry two characters each,
        // which makes 4.
        Assert.Equal((8, 4), (panelText.Count, buttonText.Count));
        Assert.All(panelText, box => Assert.True(png.Ink(box, dark).Count(on => on) > 15, $"a character on the panel at {box} left almost no ink"));
        Assert.All(buttonText, box => Assert.True(png.Ink(box, light).Count(on => on) > 15, $"a character on a button at {box} left almost no ink"));
    }

    [Fact]
    public void The_rewarded_video_fills_the_window_counts_down_and_offers_skip_then_close()
    {
        using var folder = new TempFolder();
        var clock = new ManualClock();
        using var host = OpenWindow(folder, clock);
        var device = DesktopDevice.Install(host, new DeviceSettings { AnswerSeconds = 0, AdLoadSeconds = 0, AdVideoSeconds = 10, AdSkipAfterSeconds = 3 });
        WhiteGame();
        RewardedVideo? video = null;
        AdSdk.Initialize(new AdSdkConfig { AppId = "5398210" });
        // Loading begins in the start callback, once the SDK is ready; the video then arrives
        // through the listener while frames run.
        AdSdk.Start((_, _) => AdSdk.CreateLoader().LoadRewardedVideo(new AdSlot { SlotId = "961204440" }, new Loaded(ad => video = ad), callbackOnMainThread: true));
        // Waits at most five frames. If no video has come by then, the Show call fails the test
        // with a null reference.
        for (int i = 0; i < 5 && video is null; i++)
            host.RunFrame();
        video!.Show();
        // 4.2 s into a 10 s video, 5.8 s remain, shown as 6, and the 3 s before skipping are over.
        clock.Advance(TimeSpan.FromSeconds(4.2));
        host.RunFrame();
        host.RunFrame();
        var png = Shot(host, folder, "rewarded-video.png");

        Assert.True(PixelColors.Near(png.Rgb(10, Height - 10), (13, 13, 20)), $"backdrop {png.Rgb(10, Height - 10)}");
        Assert.True(PixelColors.Near(png.Rgb(Width / 2, Height / 2 + 40), (41, 107, 199)), $"advert {png.Rgb(Width / 2, Height / 2 + 40)}");
        Assert.True(PixelColors.Near(png.Rgb(Width / 2, 100), (41, 107, 199)), $"advert top {png.Rgb(Width / 2, 100)}");
        var bar = Centre(host, device, "立即下载");
        Assert.True(PixelColors.Near(png.Rgb(bar.X, bar.Y + 20), (242, 115, 26)), $"download bar {png.Rgb(bar.X, bar.Y + 20)}");
        Assert.Equal("6 秒", Labels(device).Single(l => l.SceneObject.Name == "countdown").Text);
        // Exactly two boxes, one for the digit and one for the character after it, so the
        // countdown is drawn as well as set.
        Assert.Equal(2, Glyphs(host, "6秒").Count);
        Assert.True(Buttons(device).Single(b => b.SceneObject.Name == "跳过").SceneObject.ActiveInHierarchy);
        // The close button already exists but is inactive; it takes the place of skip only at the
        // end.
        Assert.False(Buttons(device).Single(b => b.SceneObject.Name == "关闭").SceneObject.ActiveInHierarchy);
        Assert.Equal(2, Glyphs(host, "跳过").Count);

        // Brings the video to 10.2 s, just past its 10 s.
        clock.Advance(TimeSpan.FromSeconds(6));
        host.RunFrame();
        host.RunFrame();
        Assert.True(Buttons(device).Single(b => b.SceneObject.Name == "关闭").SceneObject.ActiveInHierarchy);
        Assert.False(Buttons(device).Single(b => b.SceneObject.Name == "跳过").SceneObject.ActiveInHierarchy);
        Shot(host, folder, "rewarded-video-done.png");
    }

    private static DesktopHost OpenWindow(TempFolder folder, ManualClock clock) => new(
        new HostOptions { DataFolder = folder.Combine("data"), ResourcesFolder = null, ConsoleLog = false, Clock = clock },
        new WindowOptions { Width = Width, Height = Height, Title = "device screenshot test" });

    // A game screen of plain white under the device's overlay.
    private static void WhiteGame()
    {
        var canvas = new SceneObject("Game").AddComponent<Canvas>();
        var back = new SceneObject("white");
        back.Node.SetParent(canvas.Node, keepWorldPosition: false);
        var rect = back.AddComponent<UiRect>();
        // Opposite corners as anchors make the image follow the canvas's size, so white shows
        // wherever the overlay does not cover it.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        back.AddComponent<UiImage>().Color = Color.White;
    }

    private static PngImage Shot(DesktopHost host, TempFolder folder, string name)
    {
        var path = folder.Combine(name);
        host.SaveScreenshot(path);
        var keep = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(keep);
        // The temp folder goes with the test, so a copy is kept beside the test binaries, before
        // any colour is checked.
        File.Copy(path, Path.Combine(keep, name), overwrite: true);
        var png = PngImage.Read(path);
        // Pixel positions in the tests hold only at this size, so a window opened at another one
        // is caught here.
        Assert.Equal((Width, Height), (png.Width, png.Height));
        return png;
    }

    private static List<UiLabel> Labels(DesktopDevice device) => device.Overlay.Root.GetComponentsInChildren<UiLabel>();

    /// <summary>
    /// Includes inactive buttons, so that a test can find a hidden one and assert that it is
    /// hidden.
    /// </summary>
    private static List<UiButton> Buttons(DesktopDevice device) => device.Overlay.Root.GetComponentsInChildren<UiButton>(includeInactive: true);

    // A button's centre in screenshot pixels (top-left origin).
    private static (int X, int Y) Centre(DesktopHost host, DesktopDevice device, string name)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Buttons(device).Single(b => b.SceneObject.Name == name).SceneObject.GetComponent<UiRect>()!.GetWorldCorners(corners);
        // The average of two opposite corners, with y flipped to count from the top: a centre at
        // world y 200 becomes 640 - 200 = 440.
        return ((int)((corners[0].X + corners[2].X) / 2), Height - (int)((corners[0].Y + corners[2].Y) / 2));
    }

    // The ink boxes of the glyphs drawn for these characters, in screenshot pixels (top-left origin).
    private static List<(int X0, int Y0, int X1, int Y1)> Glyphs(DesktopHost host, string characters)
    {
        var boxes = new List<(int, int, int, int)>();
        foreach (var item in host.LastFrame.Items)
        {
            // Skips items without a character, and flips y as for the button centres, so a box's
            // Y0 is its upper edge and Y1 its lower.
            if (item.Codepoint != 0 && characters.Contains(char.ConvertFromUtf32(item.Codepoint), StringComparison.Ordinal))
                boxes.Add(((int)item.TopLeft.X, Height - (int)item.TopLeft.Y, (int)item.BottomRight.X, Height - (int)item.BottomRight.Y));
        }
        return boxes;
    }

    private sealed class Loaded(Action<RewardedVideo> loaded) : IRewardedVideoLoadListener
    {
        public void OnError(int code, string message) => Assert.Fail($"load failed: {code} {message}");

        public void OnLoaded(RewardedVideo ad) => loaded(ad);

        public void OnCached(RewardedVideo ad) { }
    }
}
