using Engine.Bundles;

namespace ContentBuilder;

/// <summary>One file of a bundle's source and the asset it becomes.</summary>
internal sealed record SourceAsset(string Name, AssetKind Kind, string File, string? SpritesFile);

/// <summary>One folder of the source, which becomes one bundle.</summary>
internal sealed record SourceBundle(string Name, string Folder, IReadOnlyList<SourceAsset> Assets);

/// <summary>
/// Reads a content source: every top-level folder is a bundle named after it in lower case, every
/// file in it (sub-folders too, hidden files skipped) an asset named "bundle/relative/path" in
/// lower case without its type suffix:
/// "*.template.json" templates, "*.scene.json" scenes, "*.atlas.json" sprite atlases, "*.skeleton.json" skeletons, "*.wav" and "*.ogg" sounds, "*.png"
/// textures (sprites cut from one are listed in "name.sprites.json" beside it), "*.dll" logic
/// modules (the name keeps ".dll"), and any other file as text or bytes (the last extension dropped).
/// </summary>
internal static class SourceFolder
{
    public const string SpritesSuffix = ".sprites.json";

    private static readonly (string Suffix, AssetKind Kind)[] s_suffixes =
    [
        (".template.json", AssetKind.Template),
        (".scene.json", AssetKind.Scene),
        (".atlas.json", AssetKind.SpriteAtlas),
        (".skeleton.json", AssetKind.Skeleton),
        (".png", AssetKind.Texture),
        (".wav", AssetKind.Sound),
        (".ogg", AssetKind.Sound),
    ];

    public static IReadOnlyList<SourceBundle> Read(string folder)
    {
        if (!Directory.Exists(folder))
            throw new ContentBuildException($"The content source folder '{folder}' does not exist.");
        var bundles = new List<SourceBundle>();
        foreach (var dir in Directory.EnumerateDirectories(folder).Where(d => !Path.GetFileName(d).StartsWith('.')).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir).ToLowerInvariant();
            if (BundleName.Problem(name) is { } problem)
                throw new ContentBuildException($"The folder '{dir}' cannot be a bundle: its name {problem}");
            if (string.Equals(name, DependencyManifest.BundleName, StringComparison.OrdinalIgnoreCase))
                throw new ContentBuildException($"The folder '{dir}' cannot be a bundle: '{DependencyManifest.BundleName}' is the name of the dependency manifest bundle.");
            if (bundles.Any(b => b.Name == name))
                throw new ContentBuildException($"Two source folders are both the bundle '{name}' once in lower case; rename one.");
            bundles.Add(new SourceBundle(name, dir, ReadAssets(name, dir)));
        }
        if (bundles.Count == 0)
            throw new ContentBuildException($"The content source folder '{folder}' has no bundle folders; put each bundle's files in a folder named after it (for example 'prefab_p').");
        return bundles;
    }

    private static List<SourceAsset> ReadAssets(string bundle, string dir)
    {
        var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Relative: Path.GetRelativePath(dir, f).Replace('\\', '/')))
            .Where(f => !f.Relative.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal)
            .ToList();
        var assets = new List<SourceAsset>();
        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (full, relative) in files)
        {
            if (relative.EndsWith(SpritesSuffix, StringComparison.OrdinalIgnoreCase))
            {
                var png = full[..^SpritesSuffix.Length] + ".png";
                if (!files.Any(f => string.Equals(f.Full, png, StringComparison.OrdinalIgnoreCase)))
                    throw new ContentBuildException($"'{full}' lists sprites, but there is no image '{Path.GetFileName(png)}' beside it.");
                continue;
            }
            var (stem, kind) = Classify(relative);
            // A logic module keeps its file name's case: the shell's setting names it exactly.
            var name = kind == AssetKind.Text && stem.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? $"{bundle}/{stem}" : $"{bundle}/{stem}".ToLowerInvariant();
            if (!byName.TryAdd(name, full))
                throw new ContentBuildException($"'{full}' and '{byName[name]}' would both be the asset '{name}'; rename one.");
            string? sprites = kind == AssetKind.Texture ? files.Select(f => f.Full).FirstOrDefault(f =>
                string.Equals(f, full[..^".png".Length] + SpritesSuffix, StringComparison.OrdinalIgnoreCase)) : null;
            assets.Add(new SourceAsset(name, kind, full, sprites));
        }
        if (assets.Count == 0 && bundle == HotUpdate.LogicBundleName)
            throw new ContentBuildException($"The bundle folder '{dir}' is empty, so the content has no logic module and the game cannot start. Put the built .dll of the game's logic project in it (bin/Release/net10.0/ of the project after 'dotnet build -c Release').");
        if (assets.Count == 0)
            throw new ContentBuildException($"The bundle folder '{dir}' is empty; remove it or add its files.");
        return assets;
    }

    private static (string Stem, AssetKind Kind) Classify(string relative)
    {
        foreach (var (suffix, kind) in s_suffixes)
        {
            if (relative.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) && relative.Length > suffix.Length)
                return (relative[..^suffix.Length], kind);
        }
        if (relative.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            return (relative, AssetKind.Text);
        var file = relative[(relative.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return (dot > 0 ? relative[..(relative.Length - file.Length + dot)] : relative, AssetKind.Text);
    }
}
