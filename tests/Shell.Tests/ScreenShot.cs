using Engine.Testing;

namespace Shell.Tests;

/// <summary>A screenshot of a <see cref="ScreenWindow"/>, asked how many pixels match and where they start.</summary>
internal sealed class ScreenShot(PngImage png)
{
    public int Count(Func<(int R, int G, int B), bool> match)
    {
        int count = 0;
        for (int y = 0; y < png.Height; y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                if (match(png.Rgb(x, y)))
                    count++;
            }
        }
        return count;
    }

    /// <summary>The first row from the top with a pixel that matches, or the height when none does.</summary>
    public int Top(Func<(int R, int G, int B), bool> match)
    {
        for (int y = 0; y < png.Height; y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                if (match(png.Rgb(x, y)))
                    return y;
            }
        }
        return png.Height;
    }

    public int Count((int R, int G, int B) colour) =>
        Count(p => Math.Abs(p.R - colour.R) <= 12 && Math.Abs(p.G - colour.G) <= 12 && Math.Abs(p.B - colour.B) <= 12);
}
