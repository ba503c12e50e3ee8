using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace Engine.Desktop.Tests;

/// <summary>Drawing grouped into few draws shows what drawing item by item in list order shows, in the real window.</summary>
[Collection(WindowCollection.Name)]
public class BatchedDrawingTests
{
    private const int Width = 360;
    private const int Height = 640;
    private const int Cells = 110;
    private const int Cell = 3;

    // On a black panel, more cells than one GL batch holds, two textures in a checker, then a
    // half-white veil over the left half and a green square over the veil: each cell keeps its
    // texture after the batch is sent mid-frame, and what lies over the cells stays over them.
    [Fact]
    public void A_checker_of_more_quads_than_a_batch_keeps_its_textures_and_what_lies_over_it()
    {
        using var folder = new TempFolder();
        using var host = new DesktopHost(
            new HostOptions { DataFolder = folder.Combine("data"), ResourcesFolder = null, ConsoleLog = false },
            new WindowOptions { Width = Width, Height = Height, Title = "batched drawing test" });
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        // A panel under the cells, of the same (no) texture as the veil: the veil must not join it.
        Place(canvas, 0, 0, Cells * Cell, Cells * Cell).Color = Color.Black;
        var red = new Sprite("red", Texture.Solid("red", 4, 4, Color.Red));
        var blue = new Sprite("blue", Texture.Solid("blue", 4, 4, Color.Blue));
        for (int y = 0; y < Cells; y++)
            for (int x = 0; x < Cells; x++)
                Place(canvas, x * Cell, y * Cell, Cell, Cell).Sprite = (x + y) % 2 == 0 ? red : blue;
        // The veil is a picture of one translucent colour, the square a plain colour.
        Place(canvas, 0, 0, Cells * Cell / 2, Cells * Cell).Sprite = new Sprite("veil", Texture.Solid("veil", 2, 2, new Color(1, 1, 1, 0.5f)));
        Place(canvas, 30, 30, 60, 60).Color = Color.Green;
        host.RunFrame();
        // The window library's batch holds 8192 quads.
        Assert.True(host.LastFrame.Count > 8192, $"only {host.LastFrame.Count} items");
        var path = folder.Combine("checker.png");
        host.SaveScreenshot(path);
        var png = PngImage.Read(path);

        for (int y = 0; y < Cells; y++)
        {
            for (int x = 0; x < Cells; x++)
            {
                var (r, g, b) = png.Rgb(x * Cell + 1, y * Cell + 1);
                bool veiled = x < Cells / 2, covered = x * Cell >= 30 && x * Cell < 90 && y * Cell >= 30 && y * Cell < 90;
                var want = covered ? (0, 255, 0) : (x + y) % 2 == 0 ? (255, 0, 0) : (0, 0, 255);
                if (veiled && !covered)
                    want = ((want.Item1 + 255) / 2, 128, (want.Item3 + 255) / 2);
                Assert.True(Math.Abs(r - want.Item1) <= 2 && Math.Abs(g - want.Item2) <= 2 && Math.Abs(b - want.Item3) <= 2,
                    $"cell ({x}, {y}) shows ({r}, {g}, {b}), not {want}");
            }
        }
    }

    // A picture at the given top-left point and size, in window pixels from the top-left corner.
    private static UiImage Place(Canvas canvas, float x, float y, float width, float height)
    {
        var image = new SceneObject("cell");
        image.Node.SetParent(canvas.Node, keepWorldPosition: false);
        var rect = image.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(width, height);
        return image.AddComponent<UiImage>();
    }
}
