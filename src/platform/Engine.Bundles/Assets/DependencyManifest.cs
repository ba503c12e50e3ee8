using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;

namespace Engine.Bundles;

/// <summary>
/// Which bundles each bundle of a bundle folder needs, kept as an asset of the bundle named after
/// the folder ("AssetBundles"). Every bundle's dependencies are known bundles of the same folder
/// and never form a cycle, so there is always a load order.
/// </summary>
public sealed partial class DependencyManifest : Asset
{
    /// <summary>The name of the bundle that holds the manifest: the bundle folder's own name.</summary>
    public const string BundleName = ContentLayout.BundleFolderName;

    /// <summary>The manifest's asset name inside that bundle.</summary>
    public const string AssetName = "assetbundlemanifest";

    private readonly List<Entry> _entries;
    private readonly Dictionary<string, Entry> _byName;

    public DependencyManifest(IEnumerable<(string Name, ContentHash Hash, IReadOnlyList<string> Dependencies)> bundles) : base(AssetName)
    {
        _entries = [.. bundles.Select(b => new Entry { Name = b.Name, Hash = b.Hash.ToString(), Dependencies = [.. b.Dependencies] })];
        _byName = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var e in _entries)
        {
            if (!_byName.TryAdd(e.Name, e))
                throw new FormatException($"The dependency manifest lists the bundle '{e.Name}' twice.");
        }
        foreach (var e in _entries)
        {
            foreach (var d in e.Dependencies.Where(d => !_byName.ContainsKey(d)))
                throw new FormatException($"The bundle '{e.Name}' depends on '{d}', which the dependency manifest does not list.");
            GetAllDependencies(e.Name);
        }
    }

    public static DependencyManifest FromJson(string json)
    {
        Entry[]? entries;
        try
        {
            entries = JsonSerializer.Deserialize(json, DocumentJson.Default.Document)?.Bundles;
        }
        catch (JsonException e)
        {
            throw new FormatException($"The dependency manifest is not valid JSON: {e.Message}", e);
        }
        if (entries is null || entries.Any(e => string.IsNullOrEmpty(e.Name) || e.Dependencies is null))
            throw new FormatException("The dependency manifest must list bundles, each with a name and its dependencies.");
        return new DependencyManifest(entries.Select(e => (e.Name, ContentHash.Parse(e.Hash), (IReadOnlyList<string>)e.Dependencies)));
    }

    public string ToJson() => JsonSerializer.Serialize(new Document { Bundles = [.. _entries] }, DocumentJson.Default.Document);

    /// <summary>Every bundle of the folder, in build order.</summary>
    public string[] GetAllAssetBundles() => [.. _entries.Select(e => e.Name)];

    /// <summary>The bundles this bundle names itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundleName) => _byName.TryGetValue(bundleName, out var e) ? [.. e.Dependencies] : [];

    /// <summary>
    /// Direct and indirect dependencies in load order: each bundle after everything it needs.
    /// Empty for an unknown bundle.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var order = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new HashSet<string>(StringComparer.Ordinal);

        void Visit(string name)
        {
            if (done.Contains(name) || !_byName.TryGetValue(name, out var entry))
                return;
            if (!path.Add(name))
                throw new FormatException($"The bundles depend on each other in a circle through '{name}', so they have no load order.");
            foreach (var d in entry.Dependencies)
                Visit(d);
            path.Remove(name);
            done.Add(name);
            order.Add(name);
        }

        Visit(bundleName);
        if (order.Count > 0)
            order.RemoveAt(order.Count - 1);
        return [.. order];
    }

    /// <summary>The content hash the bundle was built with; invalid for an unknown bundle.</summary>
    public ContentHash GetAssetBundleHash(string bundleName) => _byName.TryGetValue(bundleName, out var e) ? ContentHash.Parse(e.Hash) : default;

    private sealed class Document
    {
        public Entry[]? Bundles { get; set; }
    }

    private sealed class Entry
    {
        public string Name { get; set; } = "";
        public string Hash { get; set; } = "";
        public string[] Dependencies { get; set; } = [];
    }

    // Made at build time rather than found by reflection while the boot reads the manifest.
    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
    [JsonSerializable(typeof(Document))]
    private sealed partial class DocumentJson : JsonSerializerContext;
}
