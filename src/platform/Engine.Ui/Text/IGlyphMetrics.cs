using Engine.Core;

namespace Engine.Ui;

/// <summary>How one glyph sits on the baseline: the pen's advance and the ink box (y up, relative to the pen).</summary>
public readonly record struct GlyphShape(float Advance, Rect Box);

/// <summary>The sizes of a font (or a stack of fonts), scaled to a font size in UI units.</summary>
public interface IGlyphMetrics
{
    /// <summary>Height above the baseline.</summary>
    float Ascent(float size);

    /// <summary>Depth below the baseline, as a positive number.</summary>
    float Descent(float size);

    GlyphShape Glyph(int codepoint, float size);
}

/// <summary>
/// Metrics of a plain fixed-proportion font: wide characters (CJK, full-width forms) take a full em,
/// others a little over half. Headless hosts lay text out with it.
/// </summary>
public sealed class FixedGlyphMetrics : IGlyphMetrics
{
    public static FixedGlyphMetrics Instance { get; } = new();

    public float Ascent(float size) => size * 0.8f;

    public float Descent(float size) => size * 0.2f;

    public GlyphShape Glyph(int codepoint, float size)
    {
        if (codepoint == ' ')
            return new GlyphShape(size * 0.3f, default);
        float advance = IsWide(codepoint) ? size : size * 0.55f;
        return new GlyphShape(advance, new Rect(0, -size * 0.2f, advance, size));
    }

    public static bool IsWide(int codepoint) =>
        codepoint is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
        or >= 0x20000 and <= 0x3FFFD;
}
