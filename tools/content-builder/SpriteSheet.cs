using System.Numerics;
using System.Text.Json;
using Engine.Bundles;
using Engine.Core;

namespace ContentBuilder;

/// <summary>
/// A list of sprites cut from one image: a "name.sprites.json" beside a PNG, or an atlas file
/// ("name.atlas.json") that also names its image with "texture" (a PNG of the same bundle, relative
/// to the atlas file). Areas are [x, y, width, height] in pixels from the image's bottom-left corner.
/// </summary>
internal sealed class SpriteSheet
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    public string? Texture { get; set; }

    public float PixelsPerUnit { get; set; } = Sprite.DefaultPixelsPerUnit;

    public SpriteSpec[] Sprites { get; set; } = [];

    public static SpriteSheet Read(string file)
    {
        try
        {
            return JsonSerializer.Deserialize<SpriteSheet>(File.ReadAllText(file), s_json)
                ?? throw new ContentBuildException($"{file}: the sprite list is empty.");
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{file}: not a valid sprite list ({e.Message}). Write {{\"sprites\": [{{\"name\": \"a\", \"rect\": [x, y, w, h]}}]}}.", e);
        }
    }

    /// <summary>Adds the sprites under <paramref name="owner"/>, cut from the texture entry, checking each area fits the image.</summary>
    public void AddTo(BundleWriter writer, int owner, int texture, (int Width, int Height) image, string file)
    {
        if (PixelsPerUnit <= 0)
            throw new ContentBuildException($"{file}: \"pixelsPerUnit\" must be positive.");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in Sprites)
        {
            if (string.IsNullOrEmpty(s.Name) || !names.Add(s.Name))
                throw new ContentBuildException($"{file}: every sprite needs a name of its own ('{s.Name}').");
            if (s.Rect is not { Length: 4 } r || r[2] <= 0 || r[3] <= 0 || r[0] < 0 || r[1] < 0 || r[0] + r[2] > image.Width || r[1] + r[3] > image.Height)
                throw new ContentBuildException($"{file}: the sprite '{s.Name}' needs a \"rect\" [x, y, width, height] inside the {image.Width}x{image.Height} image.");
            var pivot = s.Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
            writer.AddSprite(owner, s.Name, texture, new Rect(r[0], r[1], r[2], r[3]), pivot, PixelsPerUnit);
        }
    }
}

internal sealed class SpriteSpec
{
    public string Name { get; set; } = "";

    public float[]? Rect { get; set; }

    public float[]? Pivot { get; set; }
}
