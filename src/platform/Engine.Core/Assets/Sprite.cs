using System.Numerics;

namespace Engine.Core;

/// <summary>A rectangle of a texture with a pivot, drawn at a number of pixels per world unit.</summary>
public sealed class Sprite : Asset
{
    public const float DefaultPixelsPerUnit = 100f;

    /// <param name="rect">The area in texture pixels, measured from the texture's bottom-left corner.</param>
    /// <param name="pivot">The pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</param>
    public Sprite(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit) : base(name)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height || rect.Width <= 0 || rect.Height <= 0)
            throw new ArgumentException($"Sprite '{name}' has the area {rect}, which is not inside its {texture.Width}x{texture.Height} texture.");
        if (pixelsPerUnit <= 0)
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite covering a whole texture, pivot in the centre.</summary>
    public Sprite(string name, Texture texture) : this(name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { }

    public Texture Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
