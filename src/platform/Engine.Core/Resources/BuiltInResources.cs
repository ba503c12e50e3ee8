namespace Engine.Core;

/// <summary>
/// Files shipped inside the application (its "Resources" folder), addressed by "/"-separated paths
/// without the file extension, plus any added in memory by the host or tests.
/// </summary>
public sealed class BuiltInResources
{
    private readonly string? _folder;
    private readonly Dictionary<string, byte[]> _added = new(StringComparer.Ordinal);

    public BuiltInResources(string? folder) => _folder = folder;

    /// <summary>Adds or replaces a resource in memory.</summary>
    public void Add(string path, byte[] bytes) => _added[Normalize(path)] = bytes;

    /// <summary>The resource at a path (with or without its extension), or null when there is none.</summary>
    public TextAsset? Load(string path)
    {
        path = Normalize(path);
        if (_added.TryGetValue(path, out var bytes))
            return new TextAsset(LastElement(path), bytes);
        var file = FindFile(path);
        return file is null ? null : new TextAsset(LastElement(path), File.ReadAllBytes(file));
    }

    /// <summary>Every resource directly or indirectly under a folder path, in path order.</summary>
    public IReadOnlyList<TextAsset> LoadAll(string folderPath)
    {
        var prefix = Normalize(folderPath);
        var found = new SortedDictionary<string, Func<byte[]>>(StringComparer.Ordinal);
        if (_folder is not null)
        {
            var dir = Path.Combine(_folder, prefix);
            if (Directory.Exists(dir))
            {
                foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                {
                    var relative = Path.GetRelativePath(_folder, file).Replace('\\', '/');
                    found[StripExtension(relative)] = () => File.ReadAllBytes(file);
                }
            }
        }
        foreach (var (path, bytes) in _added)
        {
            if (prefix.Length == 0 || path.StartsWith(prefix + "/", StringComparison.Ordinal))
                found[path] = () => bytes;
        }
        return found.Select(p => new TextAsset(LastElement(p.Key), p.Value())).ToArray();
    }

    /// <summary>
    /// Every image directly or indirectly under a folder path, in path order, each as a sprite of
    /// its whole picture. Files that are not images are passed over; a damaged image is logged and passed over.
    /// </summary>
    public IReadOnlyList<Sprite> LoadAllSprites(string folderPath)
    {
        var sprites = new List<Sprite>();
        foreach (var file in LoadAll(folderPath))
        {
            if (!LooksLikeImage(file.Bytes))
                continue;
            try
            {
                var name = StripExtension(file.Name);
                sprites.Add(new Sprite(name, Texture.FromImage(name, file.Bytes)));
            }
            catch (FormatException e)
            {
                Log.Error($"The built-in image '{folderPath}/{file.Name}' cannot be loaded: {e.Message}");
            }
        }
        return sprites;
    }

    // PNG and JPEG signatures.
    private static bool LooksLikeImage(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) || bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    private string? FindFile(string path)
    {
        if (_folder is null || path.Length == 0)
            return null;
        var exact = Path.Combine(_folder, path);
        if (File.Exists(exact))
            return exact;
        var dir = Path.GetDirectoryName(exact)!;
        if (!Directory.Exists(dir))
            return null;
        var name = Path.GetFileName(path);
        return Directory.EnumerateFiles(dir, name + ".*").Order(StringComparer.Ordinal).FirstOrDefault();
    }

    // Paths are relative and never leave the resources folder.
    private static string Normalize(string path)
    {
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Any(p => p is "." or ".."))
            throw new ArgumentException($"The resource path '{path}' may not contain '.' or '..'.", nameof(path));
        return string.Join('/', parts);
    }

    private static string LastElement(string path) => path[(path.LastIndexOf('/') + 1)..];

    private static string StripExtension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }
}
