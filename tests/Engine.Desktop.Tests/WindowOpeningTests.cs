/*
 * Checks that a window can be begun ahead of the host that will use it, and who closes it. An
 * opening no host took is closed by disposing it; one a host took is closed with the host. The
 * test walks both paths in order, and each opening succeeds only because the window before it is
 * gone.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class WindowOpeningTests
{
    private static readonly WindowOptions s_small = new() { Width = 200, Height = 200, Title = "opening test" };

    [Fact]
    public void A_window_begun_before_its_host_serves_it_from_before_the_first_frame_and_one_no_host_took_is_closed_by_disposing_it()
    {
        // Declared first and so deleted last, after the hosts that keep their data in it.
        using var folder = new TempFolder();
        var untaken = WindowOpening.Begin(s_small);
        var twice = Assert.Throws<InvalidOperationException>(() => WindowOpening.Begin(s_small));
        Assert.Contains("already open", twice.Message);
        untaken.Dispose();

        var path = folder.Combine("screen.png");
        using (var host = new DesktopHost(Options(folder), WindowOpening.Begin(s_small)))
        {
            // Before its first frame the host may still wait for the window; the clipboard goes through it.
            Clipboard.Text = "before the first frame";
            Assert.Equal("before the first frame", Clipboard.Text);
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var red = new SceneObject("red");
            red.Node.SetParent(canvas.Node, keepWorldPosition: false);
            // Anchors at opposite corners with no extra size stretch the image over the canvas, so
            // pixel (100, 100), the middle of the window, must be red.
            var rect = red.AddComponent<UiRect>();
            (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
            red.AddComponent<UiImage>().Color = Color.Red;
            host.RunFrame();
            host.SaveScreenshot(path);
        }
        Assert.Equal((255, 0, 0), PngImage.Read(path).Rgb(100, 100));

        // The host closed the window it took, so the next one opens.
        using var next = new DesktopHost(Options(folder), s_small);
        next.RunFrame();
    }

    private static HostOptions Options(TempFolder folder) => new() { DataFolder = folder.Combine("data"), ResourcesFolder = null, ConsoleLog = false };
}
