using Engine.Core;
using Engine.Ui;

namespace Engine.Desktop;

/// <summary>
/// Fonts tried in order for each character: the first that has a glyph for it draws it, so a Latin
/// font and a CJK font together cover mixed text. Line metrics come from the first font.
/// </summary>
internal sealed class FontStack : IGlyphMetrics, IDisposable
{
    private readonly List<FontFace> _faces;
    private readonly Dictionary<int, (int Face, int Glyph)> _lookup = [];

    public FontStack(IEnumerable<FontFace> faces) => _faces = [.. faces];

    public bool IsEmpty => _faces.Count == 0;

    /// <summary>Which font draws a character, and its glyph there; glyph 0 (the missing-glyph box) of the first font when none has it.</summary>
    public (int Face, int Glyph) Find(int codepoint)
    {
        if (_lookup.TryGetValue(codepoint, out var found))
            return found;
        found = (0, 0);
        for (int i = 0; i < _faces.Count; i++)
        {
            int glyph = _faces[i].FindGlyph(codepoint);
            if (glyph != 0)
            {
                found = (i, glyph);
                break;
            }
        }
        _lookup[codepoint] = found;
        return found;
    }

    public bool Covers(int codepoint) => Find(codepoint).Glyph != 0;

    public FontFace Face(int index) => _faces[index];

    public float Ascent(float size) => _faces.Count > 0 ? _faces[0].Ascent(size) : size * 0.8f;

    public float Descent(float size) => _faces.Count > 0 ? _faces[0].Descent(size) : size * 0.2f;

    public GlyphShape Glyph(int codepoint, float size)
    {
        if (_faces.Count == 0)
            return FixedGlyphMetrics.Instance.Glyph(codepoint, size);
        var (face, glyph) = Find(codepoint);
        var (advance, x0, y0, x1, y1) = _faces[face].Measure(glyph, size);
        return new GlyphShape(advance, new Rect(x0, y0, x1 - x0, y1 - y0));
    }

    public void Dispose()
    {
        foreach (var face in _faces)
            face.Dispose();
        _faces.Clear();
    }
}
