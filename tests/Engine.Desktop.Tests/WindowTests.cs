/*
 * Opens the desktop host's window and checks it from outside: how many frames it draws, what they
 * allocate, the pixels of a screenshot, the graphics device and clipboard, a missing display, and
 * sound. Most tests build a small canvas through Add, run frames by hand with RunFrame, then read
 * the host's counters or a saved picture. GlyphBoxes links the two views, taking character
 * positions from the last frame's draw items so that the screenshot can be searched for ink there.
 * Window size and canvas units fix the expected pixels, so they change together.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;
using StbImageSharp;

namespace Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class WindowTests
{
    /// <summary>
    /// At this size two canvas units make one pixel: an image 600 units wide covers 300 of the 360
    /// pixels.
    /// </summary>
    private const int Width = 360;
    private const int Height = 640;

    [Fact]
    public void An_unchanged_screen_is_drawn_again_only_now_and_then_and_any_change_at_once()
    {
        using var folder = new TempFolder();
        using var host = OpenWindow(folder);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var label = Add<UiLabel>(canvas, "label", new(0, 100), new(600, 80));
        label.Text = "still";
        var texture = Texture.Solid("swatch", 4, 4, Color.Red);
        var image = Add<UiImage>(canvas, "image", new(0, -100), new(200, 200));
        image.Sprite = new Sprite("swatch", texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        host.RunFrame();

        // Read after the first frame, so only repeats of the same screen are counted.
        int drawn = host.FramesDrawn;
        for (int i = 0; i < 60; i++)
            host.RunFrame();
        // The lower bound counts too: an unchanged screen must still be redrawn at least once in
        // these 60 frames.
        Assert.InRange(host.FramesDrawn - drawn, 1, 3); // a second of frames showing the same

        // Text, the content of a texture already on screen, and a colour: each must bring exactly
        // one more drawn frame, in the very next RunFrame.
        foreach (var change in new Action[] { () => label.Text = "moved", () => texture.MarkChanged(), () => image.Color = Color.Blue })
        {
            drawn = host.FramesDrawn;
            change();
            host.RunFrame();
            Assert.Equal(drawn + 1, host.FramesDrawn);
        }
    }

    // Frames of a screen with text, a picture and a square turning (so every frame is drawn), then
    // still frames: once warm, neither kind allocates.
    [Fact]
    public void Drawn_and_still_frames_allocate_nothing()
    {
        using var folder = new TempFolder();
        using var host = OpenWindow(folder);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Add<UiLabel>(canvas, "label", new(0, 100), new(600, 80)).Text = "文字 text";
        Add<UiImage>(canvas, "image", new(0, -100), new(200, 200)).Sprite = new Sprite("swatch", Texture.Solid("swatch", 4, 4, Color.Red));
        var square = Add<UiImage>(canvas, "square", new(0, -250), new(40, 40));
        for (int i = 0; i < 30; i++)
            host.RunFrame();

        foreach (bool moving in (bool[])[true, false])
        {
            int drawn = host.FramesDrawn;
            // Counts the allocations of this thread only, so work on other threads does not show
            // up in the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                if (moving)
                    square.Node.LocalRotation = Rotation.FromEuler(0, 0, i);
                host.RunFrame();
            }
            // Read before the asserts, because their messages are interpolated, and so allocate,
            // even when the asserts pass.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Makes sure each pass measured the kind of frame it was meant to: all 100 drawn while
            // the square turns, fewer than 10 while it stands still.
            Assert.True(moving ? host.FramesDrawn - drawn == 100 : host.FramesDrawn - drawn < 10, $"{host.FramesDrawn - drawn} frames drawn");
            Assert.True(allocated == 0, $"{(moving ? "drawn" : "still")} frames allocated {allocated} bytes in 100");
        }
    }

    [Fact]
    public void The_window_draws_a_filled_bar_Chinese_and_Latin_text_and_a_button()
    {
        using var folder = new TempFolder();
        using var host = OpenWindow(folder);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Add<UiImage>(canvas, "barBack", new(0, 300), new(600, 40)).Color = new Color(0.25f, 0.25f, 0.25f);
        // Same place and size as barBack but added after it, so the red part covers the grey and
        // the rest of the grey stays visible.
        var fill = Add<UiImage>(canvas, "barFill", new(0, 300), new(600, 40));
        fill.Color = Color.Red;
        fill.Type = UiImageType.Filled;
        // The bar starts at x 30 and is 300 pixels wide, so red ends at 30 + 0.6 * 300 = 210. The
        // samples at 205 and 215 sit just either side of that edge.
        fill.FillAmount = 0.6f;
        var chinese = Add<UiLabel>(canvas, "chinese", new(0, 150), new(600, 80));
        chinese.Text = "下载中";
        var latin = Add<UiLabel>(canvas, "latin", new(0, 0), new(600, 80));
        latin.Text = "Loading <color=#FFFF00>60%</color>";
        foreach (var label in new[] { chinese, latin })
        {
            label.FontSize = 60f;
            label.Alignment = TextAlignment.MiddleCenter;
        }
        // Its centre is 100 pixels below the window's middle, at y 420, and it is 150 by 50
        // pixels: x 105..255, y 395..445. The sample at (115, 400) is near a corner, away from the
        // OK text.
        var button = Add<UiImage>(canvas, "button", new(0, -200), new(300, 100));
        button.Color = new Color(0.2f, 0.4f, 0.9f);
        button.SceneObject.AddComponent<UiButton>();
        var ok = Add<UiLabel>(button, "label", Vector2.Zero, new(300, 100));
        ok.Text = "OK";
        ok.FontSize = 50f;
        ok.Alignment = TextAlignment.MiddleCenter;
        host.RunFrame();

        var path = folder.Combine("screen.png");
        host.SaveScreenshot(path);
        var png = PngImage.Read(path);
        // Kept before the first assert, so a failing run leaves its picture behind as well.
        KeepCopy(path);

        Assert.Equal((Width, Height), (png.Width, png.Height));
        // The bar spans x 30..330 at y 170 (from the top); 60% of it is red.
        Assert.Equal((255, 0, 0), png.Rgb(100, 170));
        Assert.Equal((255, 0, 0), png.Rgb(205, 170));
        // A quarter of 255 is 63.75, which rounds to 64.
        Assert.Equal((64, 64, 64), png.Rgb(215, 170));
        Assert.Equal((64, 64, 64), png.Rgb(320, 170));
        Assert.Equal((0, 0, 0), png.Rgb(340, 170));
        // 0.2, 0.4 and 0.9 of 255 are 51, 102 and 229.5, the last rounded up to 230.
        Assert.Equal((51, 102, 230), png.Rgb(115, 400));

        // Each Chinese character is drawn with its own shape (a missing font would draw the same box three times).
        var glyphs = GlyphBoxes(host, "下载中");
        Assert.Equal(3, glyphs.Count);
        // Ink here means nearly white pixels. The labels lie on black, so the thresholds of 160
        // leave out background and faint glyph edges.
        var inks = glyphs.Select(box => png.Ink(box, (r, g, b) => r > 160 && g > 160 && b > 160)).ToList();
        Assert.All(inks, ink => Assert.True(ink.Count(on => on) > 40, "a Chinese character left almost no ink"));
        Assert.True(Difference(inks[0], inks[1]) > 30 && Difference(inks[1], inks[2]) > 30, "the Chinese characters look alike");

        Assert.True(png.Ink(GlyphBoxes(host, "L")[0], (r, g, b) => r > 160 && g > 160 && b > 160).Count(on => on) > 20);
        // The colour tag makes this character yellow, so its ink is told by low blue, where the
        // white letters need high blue.
        Assert.True(png.Ink(GlyphBoxes(host, "6")[0], (r, g, b) => r > 160 && g > 160 && b < 100).Count(on => on) > 20);
        Assert.True(png.Ink(GlyphBoxes(host, "K")[0], (r, g, b) => r > 160 && g > 160 && b > 160).Count(on => on) > 20);
    }

    [Fact]
    public void The_window_reports_its_graphics_device_and_carries_the_clipboard()
    {
        using var folder = new TempFolder();
        using var host = OpenWindow(folder);
        host.RunFrame();

        Assert.NotEqual("", host.Device.GraphicsVendor);
        Assert.NotEqual("", host.Device.GraphicsDeviceName);
        // Mesa's drivers (the software one under Xvfb included) tell their video memory.
        if (host.Device.GraphicsVendor.Contains("Mesa", StringComparison.Ordinal))
            Assert.True(host.Device.GraphicsMemoryMB > 0);
        // Mixed scripts show that the text survives the round trip beyond plain ASCII.
        Clipboard.Text = "复制 copy";
        Assert.Equal("复制 copy", Clipboard.Text);
    }

    [Fact]
    public void Without_a_display_the_window_says_so_instead_of_ending_the_process()
    {
        using var folder = new TempFolder();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // The variable belongs to the whole process, so the finally block restores it even when an
        // assert fails; otherwise later tests could not open a window.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => OpenWindow(folder));
            Assert.Contains("--headless", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
        // Opening again shows that the failed attempt did not keep the process's one window for
        // itself.
        using var host = OpenWindow(folder);
        host.RunFrame();
    }

    [Fact]
    public void Sound_sources_play_in_the_window_host_and_keep_their_timing_with_or_without_an_audio_device()
    {
        using var folder = new TempFolder();
        using var host = OpenWindow(folder);
        // The first frame of a new window can be long; let it pass before anything plays.
        host.RunFrame();
        // 44100 samples at 44100 per second make a clip of exactly one second, which the timing
        // below relies on.
        var tone = new float[44100];
        for (int i = 0; i < tone.Length; i++)
            tone[i] = 0.3f * MathF.Sin(i * 2 * MathF.PI * 440 / 44100);
        var clip = SoundClip.FromSamples("beep", tone, 1, 44100);
        var looping = new SceneObject("music").AddComponent<SoundSource>();
        looping.Clip = clip;
        looping.Loop = true;
        looping.Volume = 0.5f;
        // Nothing here tells the sources to play: given a clip, they start by themselves as frames
        // run.
        var once = new SceneObject("click").AddComponent<SoundSource>();
        once.Clip = clip;

        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Ends when the single sound is over and the looping one has begun its third round,
        // roughly two seconds in. The deadline only stops a run where that never happens.
        while ((once.IsPlaying || looping.Starts < 3) && DateTime.UtcNow < deadline)
            host.RunFrame();

        Assert.False(once.IsPlaying, "a second of sound still plays after 20 s");
        Assert.True(looping.IsPlaying);
        // Each start of a source (the looping one's rounds included) plays its clip once on a device;
        // a frame is always shorter than the clip, so no start falls between two frames.
        Assert.Equal(host.HasAudioDevice ? 1 + looping.Starts : 0, host.Audio.Plays);
        int notices = host.LogRecords.Entries.Count(e => e.Message.Contains("no audio device", StringComparison.Ordinal));
        // A missing device is reported once, however many sounds start, and not as an error.
        Assert.Equal(host.HasAudioDevice ? 0 : 1, notices);
        Assert.DoesNotContain(host.LogRecords.Entries, e => e.Level == LogLevel.Error);
    }

    private static DesktopHost OpenWindow(TempFolder folder) => new(
        new HostOptions { DataFolder = folder.Combine("data"), ResourcesFolder = null, ConsoleLog = false },
        new WindowOptions { Width = Width, Height = Height, Title = "screenshot test" });

    /// <summary>
    /// Places a new object under the parent, with position counted from the parent's centre, y
    /// upwards, in canvas units: (0, 300) is 150 pixels above the middle, which is y 320 - 150 =
    /// 170 in a screenshot.
    /// </summary>
    private static T Add<T>(Component parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent(parent.Node, keepWorldPosition: false);
        var rect = obj.AddComponent<UiRect>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj.AddComponent<T>();
    }

    // The ink boxes of the glyphs drawn for these characters, in screenshot pixels (top-left origin).
    private static List<(int X0, int Y0, int X1, int Y1)> GlyphBoxes(DesktopHost host, string characters)
    {
        var boxes = new List<(int, int, int, int)>();
        foreach (var item in host.LastFrame.Items)
        {
            // Items with code point 0 stand for no character, such as plain images. A character
            // drawn several times gives a box each time, in draw order.
            if (item.Codepoint == 0 || !characters.Contains(char.ConvertFromUtf32(item.Codepoint), StringComparison.Ordinal))
                continue;
            // Draw items count y from the bottom and screenshots from the top, so y is flipped:
            // 500 becomes 640 - 500 = 140.
            boxes.Add(((int)item.TopLeft.X, Height - (int)item.TopLeft.Y, (int)item.BottomRight.X, Height - (int)item.BottomRight.Y));
        }
        return boxes;
    }

    /// <summary>
    /// Compares flags by position. Zip stops at the shorter array, so boxes of different sizes are
    /// compared only over their common length.
    /// </summary>
    private static int Difference(bool[] a, bool[] b) => a.Zip(b).Count(pair => pair.First != pair.Second);

    // A copy next to the test binaries, for a person to look at.
    private static void KeepCopy(string path)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        File.Copy(path, Path.Combine(folder, "ui-screen.png"), overwrite: true);
    }
}
