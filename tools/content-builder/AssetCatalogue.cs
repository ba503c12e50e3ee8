using Engine.Bundles;
using Engine.Core;

namespace ContentBuilder;

/// <summary>
/// Every asset of the source by name, with its bundle and what an {"asset": name} value gets from
/// it in the shell: the asset itself when it is of the field's type, else the first sprite of a
/// texture with a sprite list or of an atlas when the field takes a sprite.
/// </summary>
internal sealed class AssetCatalogue
{
    // The kinds a source file can be, for saying which would fit a field.
    private static readonly AssetKind[] s_kinds = [AssetKind.Texture, AssetKind.SpriteAtlas, AssetKind.Template, AssetKind.Scene, AssetKind.Skeleton, AssetKind.Sound, AssetKind.Text];

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.OrdinalIgnoreCase);

    public AssetCatalogue(IReadOnlyList<SourceBundle> sources)
    {
        foreach (var source in sources)
        {
            foreach (var asset in source.Assets)
            {
                var sprites = asset.Kind switch
                {
                    AssetKind.Texture => asset.SpritesFile,
                    AssetKind.SpriteAtlas => asset.File,
                    _ => null,
                };
                _entries[asset.Name] = new Entry(source.Name, asset.Kind, sprites is not null && SpriteSheet.Read(sprites).Sprites.Length > 0);
            }
        }
    }

    /// <summary>The bundle that has the asset with this name (any case, either slash), or null.</summary>
    public string? BundleOf(string name) => _entries.TryGetValue(Normalize(name), out var entry) ? entry.Bundle : null;

    /// <summary>What to say of a name no asset of the source has, with the nearest that is.</summary>
    public string Missing(string name) =>
        $"no bundle of the source has the asset '{name}'. Asset names are 'bundle/path' without the file type.{NearestName.Hint(Normalize(name), _entries.Keys)}";

    /// <summary>Why the asset with this name cannot fill a field of the type; null when it can.</summary>
    public string? Problem(string name, Type wanted)
    {
        if (!_entries.TryGetValue(Normalize(name), out var entry))
            return Missing(name);
        if (wanted.IsAssignableFrom(AssetTypes.Of(entry.Kind)) || (entry.HasSprites && wanted.IsAssignableFrom(typeof(Sprite))))
            return null;
        bool sprite = wanted.IsAssignableFrom(typeof(Sprite));
        var what = (entry.Kind, sprite) switch
        {
            (AssetKind.Texture, true) => "a texture without a sprite list",
            (AssetKind.SpriteAtlas, true) => "an atlas without sprites",
            _ => Describe(entry.Kind),
        };
        var takes = sprite
            ? "a texture with a sprite list ('name.sprites.json' beside 'name.png') or an atlas with sprites, and gets its first sprite"
            : string.Join(" or ", s_kinds.Where(k => wanted.IsAssignableFrom(AssetTypes.Of(k))).Select(Describe)) is { Length: > 0 } kinds ? kinds : "no asset of the source";
        return $"the asset '{name}' is {what}, which gives no {wanted.Name}. A {wanted.Name} field takes {takes}.";
    }

    private static string Describe(AssetKind kind) => kind switch
    {
        AssetKind.Texture => "a texture (a '.png' file)",
        AssetKind.SpriteAtlas => "an atlas (an '.atlas.json' file)",
        AssetKind.Template => "a template (a '.template.json' file)",
        AssetKind.Scene => "a scene (a '.scene.json' file)",
        AssetKind.Skeleton => "a skeleton (a '.skeleton.json' file)",
        AssetKind.Sound => "a sound (a '.wav' or '.ogg' file)",
        _ => "a text or bytes file",
    };

    private static string Normalize(string name) => name.Replace('\\', '/').ToLowerInvariant();

    private sealed record Entry(string Bundle, AssetKind Kind, bool HasSprites);
}
