using StbImageSharp;

namespace Engine.Testing;

/// <summary>A PNG file read into RGBA pixels, rows from the top, for checking screenshots.</summary>
public sealed class PngImage
{
    private readonly ImageResult _image;

    private PngImage(ImageResult image) => _image = image;

    public int Width => _image.Width;

    public int Height => _image.Height;

    public static PngImage Read(string path) => new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public (int R, int G, int B) Rgb(int x, int y)
    {
        int i = (y * _image.Width + x) * 4;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>Which pixels of a box are ink, on a fixed 24 by 24 grid so boxes of different sizes compare.</summary>
    public bool[] Ink((int X0, int Y0, int X1, int Y1) box, Func<int, int, int, bool> isInk)
    {
        const int grid = 24;
        var cells = new bool[grid * grid];
        for (int gy = 0; gy < grid; gy++)
        {
            for (int gx = 0; gx < grid; gx++)
            {
                int x = Math.Clamp(box.X0 + (box.X1 - box.X0) * gx / grid, 0, Width - 1);
                int y = Math.Clamp(box.Y0 + (box.Y1 - box.Y0) * gy / grid, 0, Height - 1);
                var (r, g, b) = Rgb(x, y);
                cells[gy * grid + gx] = isInk(r, g, b);
            }
        }
        return cells;
    }
}
