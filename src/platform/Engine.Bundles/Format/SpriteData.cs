using System.Text.Json;

namespace Engine.Bundles;

/// <summary>The payload of a sprite entry: the texture entry it is cut from and its area.</summary>
internal sealed class SpriteData
{
    public static readonly JsonSerializerOptions JsonOptions = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public int Texture { get; set; }

    /// <summary>x, y, width, height in pixels from the bottom-left corner.</summary>
    public float[] Rect { get; set; } = [];

    public float[] Pivot { get; set; } = [0.5f, 0.5f];

    public float PixelsPerUnit { get; set; }
}
