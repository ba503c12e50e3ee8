using Engine.Core;

namespace Engine.Desktop;

/// <summary>Where a rasterised glyph lies in the atlas page (pixels, top-left origin).</summary>
internal readonly record struct AtlasGlyph(int X, int Y, int Width, int Height);

/// <summary>
/// Glyphs rasterised on first use, at whole pixel sizes, packed row by row into one page of
/// grey-and-alpha pixels: white, with the glyph's coverage as alpha. The page starts a few rows of
/// glyphs tall and doubles its height as it fills, up to a square, so a screen of little text keeps
/// a small page (in memory and in the GPU's copy); a full square page is cleared and filled again.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int Padding = 1;
    private const int FirstHeight = 128;

    /// <summary>Bytes per pixel: grey, then alpha.</summary>
    public const int PixelBytes = 2;
    private readonly FontStack _fonts;
    private readonly Dictionary<(int Face, int Glyph, int Size), AtlasGlyph> _placed = [];
    private int _rowX = Padding;
    private int _rowY = Padding;
    private int _rowHeight;

    public GlyphAtlas(FontStack fonts, int width = 2048)
    {
        _fonts = fonts;
        Width = width;
        Height = Math.Min(FirstHeight, width);
        Pixels = new byte[Width * Height * PixelBytes];
    }

    public int Width { get; }

    /// <summary>The page's height now; it grows (rows kept in place) as glyphs fill it.</summary>
    public int Height { get; private set; }

    /// <summary>Grey and alpha per pixel, rows from the top.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Whether pixels changed since the last <see cref="TakeChanges"/>.</summary>
    public bool Changed { get; private set; }

    /// <summary>Times the page filled up and was started again.</summary>
    public int Resets { get; private set; }

    public bool TakeChanges()
    {
        bool changed = Changed;
        Changed = false;
        return changed;
    }

    /// <summary>The glyph's place in the page; false for characters without ink (spaces) or when no font is loaded.</summary>
    public bool TryGet(int codepoint, float pixelSize, out AtlasGlyph glyph)
    {
        glyph = default;
        if (_fonts.IsEmpty)
            return false;
        int size = Math.Clamp((int)MathF.Round(pixelSize), 1, 256);
        var (face, index) = _fonts.Find(codepoint);
        var key = (face, index, size);
        if (_placed.TryGetValue(key, out glyph))
            return glyph.Width > 0;
        var coverage = _fonts.Face(face).Rasterise(index, size, out int width, out int height, out _, out _);
        if (width == 0 || height == 0)
        {
            _placed[key] = default;
            return false;
        }
        if (width + 2 * Padding > Width || height + 2 * Padding > Width)
            return false;
        if (_rowX + width + Padding > Width)
        {
            _rowX = Padding;
            _rowY += _rowHeight + Padding;
            _rowHeight = 0;
        }
        while (_rowY + height + Padding > Height && Height < Width)
            Grow();
        if (_rowY + height + Padding > Height)
        {
            Reset();
            Log.Info("The glyph atlas was full and has been started again.");
        }
        glyph = new AtlasGlyph(_rowX, _rowY, width, height);
        Blit(coverage, glyph);
        _rowX += width + Padding;
        _rowHeight = Math.Max(_rowHeight, height);
        _placed[key] = glyph;
        Changed = true;
        return true;
    }

    private void Blit(byte[] coverage, AtlasGlyph at)
    {
        for (int row = 0; row < at.Height; row++)
        {
            int target = ((at.Y + row) * Width + at.X) * PixelBytes;
            for (int column = 0; column < at.Width; column++, target += PixelBytes)
            {
                Pixels[target] = 255;
                Pixels[target + 1] = coverage[row * at.Width + column];
            }
        }
    }

    // Rows run from the top and keep their width, so the placed glyphs stay where they are.
    private void Grow()
    {
        Height = Math.Min(Height * 2, Width);
        var pixels = Pixels;
        Array.Resize(ref pixels, Width * Height * PixelBytes);
        Pixels = pixels;
    }

    private void Reset()
    {
        Array.Clear(Pixels);
        _placed.Clear();
        _rowX = _rowY = Padding;
        _rowHeight = 0;
        Resets++;
    }
}
