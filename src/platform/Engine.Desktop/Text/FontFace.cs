using System.IO.MemoryMappedFiles;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.Desktop;

/// <summary>
/// One font read from a .ttf or .otf file, or the first font of a .ttc collection. The file is
/// mapped, not read: only the parts the glyphs in use touch are in memory (a CJK font is megabytes,
/// of which a screen of text needs a little).
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly stbtt_fontinfo _info;
    private readonly int _ascent;
    private readonly int _descent;
    private MemoryMappedFile? _file;
    private MemoryMappedViewAccessor? _view;
    private byte* _data;

    private FontFace(string path, stbtt_fontinfo info, MemoryMappedFile file, MemoryMappedViewAccessor view, byte* data)
    {
        Path = path;
        _info = info;
        _file = file;
        _view = view;
        _data = data;
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        _ascent = ascent;
        _descent = descent;
    }

    public string Path { get; }

    /// <summary>Reads a font file; null (with the reason) when it is not a font that can be read.</summary>
    public static FontFace? Load(string path, out string? problem)
    {
        problem = null;
        MemoryMappedFile file;
        MemoryMappedViewAccessor view;
        long length;
        try
        {
            length = new FileInfo(path).Length;
            if (length < 12)
            {
                problem = "it is not a TrueType or OpenType font";
                return null;
            }
            file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the file could not be read ({e.Message})";
            return null;
        }
        // The font info keeps pointing into the mapping, so it stays until disposed.
        byte* data = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
        data += view.PointerOffset;
        var info = new stbtt_fontinfo();
        int offset = stbtt_GetFontOffsetForIndex(data, 0);
        if (offset < 0 || offset >= length || stbtt_InitFont(info, data, offset) == 0)
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
            file.Dispose();
            problem = "it is not a TrueType or OpenType font";
            return null;
        }
        return new FontFace(path, info, file, view, data);
    }

    public int FindGlyph(int codepoint) => _data == null ? 0 : stbtt_FindGlyphIndex(_info, codepoint);

    /// <summary>Font units to pixels for a font size: ascent minus descent spans the size.</summary>
    public float ScaleFor(float size) => _ascent - _descent == 0 ? 0f : size / (_ascent - _descent);

    public float Ascent(float size) => _ascent * ScaleFor(size);

    public float Descent(float size) => -_descent * ScaleFor(size);

    public (float Advance, float X0, float Y0, float X1, float Y1) Measure(int glyph, float size)
    {
        float scale = ScaleFor(size);
        int advance, bearing, x0, y0, x1, y1;
        stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        if (stbtt_GetGlyphBox(_info, glyph, &x0, &y0, &x1, &y1) == 0)
            x0 = y0 = x1 = y1 = 0;
        return (advance * scale, x0 * scale, y0 * scale, x1 * scale, y1 * scale);
    }

    /// <summary>The glyph's coverage bitmap at a pixel size, and where its top-left corner lies from the pen (y down).</summary>
    public byte[] Rasterise(int glyph, float pixelSize, out int width, out int height, out int left, out int top)
    {
        float scale = ScaleFor(pixelSize);
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        width = Math.Max(0, x1 - x0);
        height = Math.Max(0, y1 - y0);
        left = x0;
        top = y0;
        var pixels = new byte[width * height];
        if (width > 0 && height > 0)
        {
            fixed (byte* output = pixels)
                stbtt_MakeGlyphBitmap(_info, output, width, height, width, scale, scale, glyph);
        }
        return pixels;
    }

    public void Dispose()
    {
        if (_data == null)
            return;
        _data = null;
        _view!.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file!.Dispose();
        (_view, _file) = (null, null);
    }
}
