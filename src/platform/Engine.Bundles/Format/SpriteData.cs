using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Bundles;

/// <summary>The payload of a sprite entry: the texture entry it is cut from and its area.</summary>
internal sealed partial class SpriteData
{
    /// <summary>Its JSON form, made at build time rather than found by reflection while a bundle loads.</summary>
    public static JsonTypeInfo<SpriteData> Json => SpriteJson.Default.SpriteData;

    public int Texture { get; set; }

    /// <summary>x, y, width, height in pixels from the bottom-left corner.</summary>
    public float[] Rect { get; set; } = [];

    public float[] Pivot { get; set; } = [0.5f, 0.5f];

    public float PixelsPerUnit { get; set; }

    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
    [JsonSerializable(typeof(SpriteData))]
    private sealed partial class SpriteJson : JsonSerializerContext;
}
