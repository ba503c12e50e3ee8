using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Engine.Bundles;

/// <summary>
/// Puts assets together into one bundle file, in the order they are added. With a
/// <see cref="Compression"/> codec each payload is packed when that makes it smaller; images stay
/// stored, since PNG is compressed already.
/// </summary>
public sealed class BundleWriter
{
    private readonly string _bundleName;
    private readonly List<StoredPayload> _entries = [];

    public BundleWriter(string bundleName)
    {
        BundleName.Validate(bundleName);
        _bundleName = bundleName;
    }

    public int Count => _entries.Count;

    /// <summary>How payloads added from now on are packed; stored by default.</summary>
    public PayloadCodec Compression { get; set; }

    /// <summary>Any file's bytes; it loads as a text asset.</summary>
    public int AddText(string name, byte[] bytes) => Add(name, AssetKind.Text, -1, bytes);

    /// <summary>A PNG image; it loads as a texture.</summary>
    public int AddTexture(string name, byte[] png) => Add(name, AssetKind.Texture, -1, png);

    public int AddSpriteAtlas(string name) => Add(name, AssetKind.SpriteAtlas, -1, []);

    public int AddTemplate(string name, string json) => Add(name, AssetKind.Template, -1, Encoding.UTF8.GetBytes(json));

    public int AddSkeleton(string name, byte[] json) => Add(name, AssetKind.Skeleton, -1, json);

    public int AddSound(string name, byte[] file) => Add(name, AssetKind.Sound, -1, file);

    public int AddScene(string name, string json) => Add(name, AssetKind.Scene, -1, Encoding.UTF8.GetBytes(json));

    public int AddDependencyManifest(DependencyManifest manifest) =>
        Add(manifest.Name, AssetKind.DependencyManifest, -1, Encoding.UTF8.GetBytes(manifest.ToJson()));

    /// <summary>
    /// A sprite as a sub-asset of <paramref name="owner"/> (a texture or an atlas), cut from the
    /// texture entry <paramref name="texture"/>; the area is in pixels from the texture's bottom-left corner.
    /// </summary>
    public int AddSprite(int owner, string name, int texture, Rect rect, Vector2 pivot, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit)
    {
        if ((uint)owner >= (uint)_entries.Count || _entries[owner].Kind is not (AssetKind.Texture or AssetKind.SpriteAtlas))
            throw new ArgumentException($"The sprite '{name}' must belong to a texture or atlas added before it.", nameof(owner));
        if ((uint)texture >= (uint)_entries.Count || _entries[texture].Kind != AssetKind.Texture)
            throw new ArgumentException($"The sprite '{name}' must be cut from a texture added before it.", nameof(texture));
        var data = new SpriteData { Texture = texture, Rect = [rect.X, rect.Y, rect.Width, rect.Height], Pivot = [pivot.X, pivot.Y], PixelsPerUnit = pixelsPerUnit };
        return Add(name, AssetKind.Sprite, owner, JsonSerializer.SerializeToUtf8Bytes(data, SpriteData.Json));
    }

    public byte[] ToArray() => BundleFile.Write(_bundleName, _entries);

    private int Add(string name, AssetKind kind, int parent, byte[] payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parent < 0 && _entries.Any(e => e.Parent < 0 && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException($"The bundle '{_bundleName}' already has an asset named '{name}'.", nameof(name));
        var packed = kind == AssetKind.Texture ? null : PayloadCompression.Pack(Compression, payload);
        _entries.Add(packed is null
            ? new StoredPayload(name, kind, parent, payload, PayloadCodec.Stored, payload.Length)
            : new StoredPayload(name, kind, parent, packed, Compression, payload.Length));
        return _entries.Count - 1;
    }
}
