using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace Engine.Desktop.Tests;

/// <summary>Pictures drawn larger or smaller than their size are filtered, in the real window.</summary>
[Collection(WindowCollection.Name)]
public class TextureFilterTests
{
    private const int Width = 360;
    private const int Height = 640;

    // A checker of black and white cells, one texel each.
    private static Texture Checker(int size)
    {
        var pixels = new byte[size * size * 4];
        for (int i = 0; i < size * size; i++)
        {
            byte v = (byte)((i % size + i / size) % 2 == 0 ? 0 : 255);
            (pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]) = (v, v, v, 255);
        }
        return new Texture("checker", size, size, pixels);
    }

    // Enlarged, a 2x2 checker blends from cell to cell instead of showing four blocks; shrunk, a
    // fine checker reads as even grey instead of a shimmer of black and white.
    [Theory]
    [InlineData(2, 200, 0.3)]
    [InlineData(256, 37, 0.9)]
    public void Scaled_pictures_are_smoothed(int texels, int drawn, double greyShare)
    {
        using var folder = new TempFolder();
        using var host = new DesktopHost(
            new HostOptions { DataFolder = folder.Combine("data"), ResourcesFolder = null, ConsoleLog = false },
            new WindowOptions { Width = Width, Height = Height, Title = "texture filter test" });
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var image = new SceneObject("picture");
        image.Node.SetParent(canvas.Node, keepWorldPosition: false);
        image.AddComponent<UiRect>().SizeDelta = new Vector2(drawn, drawn);
        image.AddComponent<UiImage>().Sprite = new Sprite("checker", Checker(texels));
        host.RunFrame();
        var path = folder.Combine("filtered.png");
        host.SaveScreenshot(path);
        var png = PngImage.Read(path);

        // The middle of the picture, clear of its edges.
        int inset = drawn / 8, x0 = (Width - drawn) / 2 + inset, y0 = (Height - drawn) / 2 + inset, side = drawn - 2 * inset;
        int grey = 0;
        for (int y = y0; y < y0 + side; y++)
            for (int x = x0; x < x0 + side; x++)
                if (png.Rgb(x, y).R is > 60 and < 195)
                    grey++;
        Assert.True(grey >= greyShare * side * side, $"{grey} of {side * side} pixels are between black and white");
    }
}
