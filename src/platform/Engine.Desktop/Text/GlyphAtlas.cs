using Engine.Core;

namespace Engine.Desktop;

/// <summary>Where a rasterised glyph lies in the atlas page (pixels, top-left origin).</summary>
internal readonly record struct AtlasGlyph(int X, int Y, int Width, int Height);

/// <summary>
/// Glyphs rasterised on first use, at whole pixel sizes, packed row by row into one white RGBA page
/// whose alpha is the glyph's coverage. When the page is full it is cleared and filled again.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int Padding = 1;
    private readonly FontStack _fonts;
    private readonly Dictionary<(int Face, int Glyph, int Size), AtlasGlyph> _placed = [];
    private int _rowX = Padding;
    private int _rowY = Padding;
    private int _rowHeight;

    public GlyphAtlas(FontStack fonts, int size = 2048)
    {
        _fonts = fonts;
        Size = size;
        Pixels = new byte[size * size * 4];
    }

    public int Size { get; }

    /// <summary>RGBA, rows from the top.</summary>
    public byte[] Pixels { get; }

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
        if (width + 2 * Padding > Size || height + 2 * Padding > Size)
            return false;
        if (_rowX + width + Padding > Size)
        {
            _rowX = Padding;
            _rowY += _rowHeight + Padding;
            _rowHeight = 0;
        }
        if (_rowY + height + Padding > Size)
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
            int target = ((at.Y + row) * Size + at.X) * 4;
            for (int column = 0; column < at.Width; column++, target += 4)
            {
                Pixels[target] = Pixels[target + 1] = Pixels[target + 2] = 255;
                Pixels[target + 3] = coverage[row * at.Width + column];
            }
        }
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
