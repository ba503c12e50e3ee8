using System.IO.Hashing;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Engine.Bundles;

/// <summary>
/// A loaded bundle file: named assets in build order, decoded on first use. Asset names are lower
/// case and start with the bundle's name ("ui_p/panel"); a lookup may leave that first element out.
/// A bundle that fails its checks never loads; an asset whose payload is damaged fails on its own
/// with an error line, and the rest of the bundle stays usable. A bundle loaded from a file keeps
/// only its table: each payload is read from the file when its asset is first loaded, so thousands
/// of loaded bundles do not hold their files in memory.
/// </summary>
public sealed class Bundle
{
    private static readonly TemplateReader s_reader = new() { AssetResolver = LoadedBundles.Resolve };

    // Up to this many main assets a name is found by going through the table, which a bundle of
    // a few assets (most of them) keeps no lookup for; a larger bundle keeps one.
    private const int ScannedNames = 16;

    private readonly BundleEntry[] _entries;
    private readonly Dictionary<string, int>? _mainByName;
    private readonly object? _owner;
    private readonly string? _path;
    private readonly BundleCache? _cache;
    private readonly CachedBundle _cached;
    private Asset?[]? _decoded;
    private byte[]? _file;
    private bool _unloaded;

    private Bundle(byte[] file, string source, string? path = null, BundleCache? cache = null, CachedBundle cached = default)
    {
        try
        {
            (Name, _entries) = BundleFile.Read(file);
        }
        catch (BundleFormatException e)
        {
            throw new BundleLoadException($"The bundle {source} cannot be loaded: {e.Message}", e);
        }
        _path = path;
        if (cache is not null)
        {
            // The names the cache keeps serve here too: thousands of bundles keep no copies of their own.
            (_cache, _cached) = (cache, cached with { Name = cache.SharedName(cached.Name) });
            Name = cache.SharedName(Name);
        }
        _file = path is null && cache is null ? file : null;
        if (_entries.Count(e => e.Parent < 0) > ScannedNames)
        {
            _mainByName = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
            for (int i = 0; i < _entries.Length; i++)
            {
                if (_entries[i].Parent < 0)
                    _mainByName[_entries[i].Name] = i;
            }
        }
        _owner = LoadedBundles.Add(this);
    }

    /// <summary>The name the bundle was built under.</summary>
    public string Name { get; }

    /// <summary>The names of its main assets, in build order (a new list each time).</summary>
    public IReadOnlyList<string> AssetNames => [.. _entries.Where(e => e.Parent < 0).Select(e => e.Name)];

    /// <summary>The size of the bundle file in bytes.</summary>
    public long Length { get; private init; }

    public bool IsUnloaded => _unloaded;

    /// <summary>Loads a bundle file; throws <see cref="BundleLoadException"/> when it is missing or not a sound bundle.</summary>
    public static Bundle LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleLoadException($"The bundle file '{path}' cannot be read: {e.Message}", e);
        }
        return new(bytes, $"file '{path}'", path) { Length = bytes.Length };
    }

    /// <summary>
    /// A bundle whose file stays in the cache under <paramref name="cached"/>; <paramref name="bytes"/> are
    /// its contents now, checked by the caller. Its path is made when a payload is read, not kept.
    /// </summary>
    internal static Bundle InCache(BundleCache cache, CachedBundle cached, byte[] bytes, string source) =>
        new(bytes, source, cache: cache, cached: cached) { Length = bytes.Length };

    /// <summary>Loads a bundle from its file's bytes, which it keeps; throws <see cref="BundleLoadException"/> for a bad one.</summary>
    public static Bundle LoadFromMemory(byte[] bytes, string? source = null) =>
        new(bytes, source ?? $"of {bytes.Length} bytes") { Length = bytes.Length };

    public bool Contains(string name) => Find(name) >= 0;

    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset with this name, or the first of its sub-assets of the type when the main asset is
    /// not (a sprite of a texture, for example); null when there is neither.
    /// </summary>
    public Asset? LoadAsset(string name, Type type)
    {
        if (!CheckLoaded(name))
            return null;
        int index = Find(name);
        if (index < 0)
            return null;
        if (Produces(_entries[index].Kind, type))
            return Decode(index);
        for (int i = index + 1; i < _entries.Length; i++)
        {
            if (_entries[i].Parent == index && Produces(_entries[i].Kind, type))
                return Decode(i);
        }
        return null;
    }

    public T[] LoadAllAssets<T>() where T : Asset => [.. LoadAllAssets(typeof(T)).Cast<T>()];

    /// <summary>Every asset of the type, sub-assets included, in build order.</summary>
    public Asset[] LoadAllAssets(Type type)
    {
        if (!CheckLoaded("*"))
            return [];
        var found = new List<Asset>();
        for (int i = 0; i < _entries.Length; i++)
        {
            if (Produces(_entries[i].Kind, type) && Decode(i) is { } asset)
                found.Add(asset);
        }
        return [.. found];
    }

    public T[] LoadAssetWithSubAssets<T>(string name) where T : Asset => [.. LoadAssetWithSubAssets(name, typeof(T)).Cast<T>()];

    /// <summary>The named asset and its sub-assets, those of the type only, the main asset first; empty when it is not here.</summary>
    public Asset[] LoadAssetWithSubAssets(string name, Type type)
    {
        if (!CheckLoaded(name))
            return [];
        int index = Find(name);
        if (index < 0)
            return [];
        var found = new List<Asset>();
        for (int i = index; i < _entries.Length; i++)
        {
            if ((i == index || _entries[i].Parent == index) && Produces(_entries[i].Kind, type) && Decode(i) is { } asset)
                found.Add(asset);
        }
        return [.. found];
    }

    /// <summary>
    /// Releases the bundle: no more assets can be loaded from it. With
    /// <paramref name="unloadAllLoadedObjects"/> the assets already loaded from it are destroyed
    /// too; without, they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded)
            return;
        _unloaded = true;
        _file = null;
        LoadedBundles.Remove(_owner, this);
        if (!unloadAllLoadedObjects)
            return;
        if (_decoded is null)
            return;
        for (int i = 0; i < _decoded.Length; i++)
        {
            _decoded[i]?.Destroy();
            _decoded[i] = null;
        }
    }

    public override string ToString() => $"Bundle {Name}";

    private int Find(string name)
    {
        int index = MainIndex(name);
        return index >= 0 ? index : MainIndex($"{Name}/{name}");
    }

    private int MainIndex(string name)
    {
        if (_mainByName is not null)
            return _mainByName.TryGetValue(name, out int index) ? index : -1;
        for (int i = 0; i < _entries.Length; i++)
        {
            if (_entries[i].Parent < 0 && string.Equals(_entries[i].Name, name, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return -1;
    }

    // Where the file is read from: the path it was loaded from, or its place in the cache.
    private string FilePath => _path ?? _cache!.PathOf(_cached.Name, _cached.Hash);

    private bool CheckLoaded(string name)
    {
        if (!_unloaded)
            return true;
        Log.Error($"Cannot load '{name}' from the bundle '{Name}': it was unloaded. Load the bundle again first.");
        return false;
    }

    private static bool Produces(AssetKind kind, Type type) => type.IsAssignableFrom(AssetTypes.Of(kind));

    private Asset? Decode(int index)
    {
        // Made on the first asset's load: a bundle nothing is loaded from keeps none.
        var decoded = _decoded ?? Interlocked.CompareExchange(ref _decoded, new Asset?[_entries.Length], null) ?? _decoded;
        if (decoded[index] is { } done)
            return done;
        var entry = _entries[index];
        try
        {
            var stored = Stored(entry);
            if (Crc32.HashToUInt32(stored) != entry.Crc)
                throw new FormatException("its data fails its checksum, so the bundle file is damaged. Download or rebuild the bundle again.");
            var payload = entry.Codec == PayloadCodec.Stored ? stored : PayloadCompression.Unpack(entry.Codec, stored, entry.Size);
            return decoded[index] = Build(index, payload);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or JsonException or InvalidOperationException)
        {
            Log.Error($"The asset '{entry.Name}' of the bundle '{Name}' cannot be loaded: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The asset '{entry.Name}' of the bundle '{Name}' cannot be loaded: its file '{FilePath}' cannot be read ({e.Message}). Load the bundle again.");
            return null;
        }
    }

    // The stored bytes of an entry: from memory, or read from the bundle's file (checked by the caller).
    private ReadOnlySpan<byte> Stored(in BundleEntry entry)
    {
        if (_file is not null)
            return _file.AsSpan(entry.Offset, entry.Length);
        var stored = new byte[entry.Length];
        using var handle = File.OpenHandle(FilePath);
        int read = 0;
        while (read < stored.Length)
        {
            int got = RandomAccess.Read(handle, stored.AsSpan(read), entry.Offset + read);
            if (got == 0)
                throw new FormatException("its file has become shorter than its table says, so it was changed on disk. Load the bundle again.");
            read += got;
        }
        return stored;
    }

    private Asset Build(int index, ReadOnlySpan<byte> payload)
    {
        var entry = _entries[index];
        return entry.Kind switch
        {
            AssetKind.Text => new TextAsset(entry.Name, payload.ToArray()),
            AssetKind.Texture => Texture.FromImage(entry.Name, payload),
            AssetKind.Sprite => DecodeSprite(entry.Name, payload),
            AssetKind.SpriteAtlas => new SpriteAtlas(entry.Name, SubAssetsOf(index).OfType<Sprite>()),
            AssetKind.Template => s_reader.ParseTemplate(entry.Name, Encoding.UTF8.GetString(payload)),
            AssetKind.Scene => new SceneAsset(entry.Name, Encoding.UTF8.GetString(payload), s_reader),
            AssetKind.DependencyManifest => DependencyManifest.FromJson(Encoding.UTF8.GetString(payload)),
            AssetKind.Skeleton => SkeletonData.Parse(entry.Name, payload),
            AssetKind.Sound => new SoundClip(entry.Name, payload.ToArray()),
            _ => throw new FormatException($"its kind {entry.Kind} is unknown."),
        };
    }

    private Sprite DecodeSprite(string name, ReadOnlySpan<byte> payload)
    {
        var data = JsonSerializer.Deserialize(payload, SpriteData.Json)
            ?? throw new FormatException("its sprite data is empty.");
        if (data.Rect.Length != 4 || data.Pivot.Length != 2)
            throw new FormatException("its sprite data needs an area of four numbers and a pivot of two.");
        if ((uint)data.Texture >= (uint)_entries.Length || _entries[data.Texture].Kind != AssetKind.Texture)
            throw new FormatException("its sprite names an entry that is not a texture.");
        var texture = Decode(data.Texture) as Texture
            ?? throw new FormatException($"its texture '{_entries[data.Texture].Name}' cannot be loaded.");
        return new Sprite(name, texture, new Rect(data.Rect[0], data.Rect[1], data.Rect[2], data.Rect[3]),
            new Vector2(data.Pivot[0], data.Pivot[1]), data.PixelsPerUnit);
    }

    private IEnumerable<Asset> SubAssetsOf(int index)
    {
        for (int i = index + 1; i < _entries.Length; i++)
        {
            if (_entries[i].Parent == index && Decode(i) is { } asset)
                yield return asset;
        }
    }
}
