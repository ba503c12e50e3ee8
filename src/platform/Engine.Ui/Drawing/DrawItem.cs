using System.Numerics;
using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// One textured, tinted quad on the screen (pixels, origin bottom-left). A glyph item names a
/// character instead of a texture; the window's font atlas supplies its pixels.
/// </summary>
public struct DrawItem
{
    /// <summary>The texture, or null for a solid colour (or a glyph).</summary>
    public Texture? Texture;

    public Vector2 BottomLeft;
    public Vector2 BottomRight;
    public Vector2 TopRight;
    public Vector2 TopLeft;

    /// <summary>Texture coordinates as fractions, v measured up from the texture's bottom row.</summary>
    public Vector2 UvMin;
    public Vector2 UvMax;

    public Color Color;

    /// <summary>The character of a glyph item; 0 for a quad.</summary>
    public int Codepoint;

    /// <summary>The glyph's font size in screen pixels.</summary>
    public float PixelSize;

    /// <summary>When set, only the part inside <see cref="Clip"/> (screen pixels) shows.</summary>
    public bool HasClip;

    public Rect Clip;
}
