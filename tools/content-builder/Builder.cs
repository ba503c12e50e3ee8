/*
 * Builds a content folder in two phases. First the source is read, checked and compiled into one
 * in-memory bundle writer per source folder, and the load order, groups and version are settled,
 * so a failure there leaves the output folder as it was. Then the old files in the bundle folder
 * are deleted, and the bundles, the dependency manifest bundle, the update manifest and its
 * signature are written in that order, since each later file holds hashes or a signature of
 * earlier ones. Problems in the source surface as ContentBuildException, with the file and, for
 * templates and scenes, the place in the JSON.
 */
using System.IO.Hashing;
using System.Text;
using Engine.Bundles;
using Engine.Core;
using StbImageSharp;

namespace ContentBuilder;

/// <summary>
/// Turns a content source folder into a content folder: "AssetBundles/" with one bundle per source
/// folder and the dependency manifest bundle "AssetBundles/AssetBundles", "UpdateManifest.txt"
/// listing the bundles (each after the bundles it depends on, ties by name) and its signature.
/// A bundle depends on the bundles whose assets its templates and scenes name; "groups.json" puts
/// bundles in content groups fetched on demand (see <see cref="GroupsFile"/>). The same source
/// always gives the same bytes, so an unchanged bundle keeps its content hash.
/// </summary>
public static class Builder
{
    public static BuildResult Build(BuildOptions options)
    {
        var sources = SourceFolder.Read(Path.GetFullPath(options.SourceFolder));
        // One step for the check, one per bundle, one for the dependency manifest and one for the
        // signed manifest: 4 source folders give 7. A new Report call must be counted here, or the
        // step number runs past the total.
        int total = sources.Count + 3;
        int step = 0;
        void Report(string message) => options.Progress?.Invoke(new BuildProgress(++step, total, message));

        Report($"Checking {sources.Count} bundle folders in {options.SourceFolder}");
        var assets = new AssetCatalogue(sources);
        // Lives until Build returns. Null when checks are off, which CheckObject takes as nothing
        // to do.
        using var components = options.CheckComponents ? LoadComponents(sources, options.LogicModule) : null;
        // ToDictionary runs Compile for each bundle at once, so bad content throws here, before
        // the output folder is changed.
        var compiled = sources.ToDictionary(s => s.Name, s => Compile(s, assets, components, options.Compression), StringComparer.Ordinal);
        var order = LoadOrder(compiled);
        var groups = GroupsFile.Read(Path.GetFullPath(options.SourceFolder), compiled.Keys);
        GroupsFile.CheckDependencies(groups, compiled.Select(c => (c.Key, (IReadOnlyList<string>)c.Value.Dependencies)));

        var output = Path.GetFullPath(options.OutputFolder);
        // Must run before the deletion and the new manifest below: it reads the version of the
        // build already in the output, and a refused version should leave that build in place.
        int version = NextVersion(output, options);
        var bundleFolder = ContentLayout.BundleFolder(output);
        Directory.CreateDirectory(bundleFolder);
        // Clears bundles and chunk tables of the previous build, so one that was renamed or
        // removed in the source does not stay behind. Only files directly in the folder are
        // deleted, not subfolders.
        foreach (var stale in Directory.EnumerateFiles(bundleFolder))
            File.Delete(stale);

        var built = new List<BuiltBundle>();
        foreach (var name in order)
        {
            var (writer, dependencies) = compiled[name];
            Report($"Writing {name} ({writer.Count} entries)");
            byte[] file;
            try
            {
                file = writer.ToArray();
            }
            catch (InvalidOperationException e)
            {
                // The writer reports content it cannot pack as InvalidOperationException; this
                // turns it into the exception type that the rest of the build uses for bad
                // content.
                throw new ContentBuildException(e.Message, e);
            }
            built.Add(Write(bundleFolder, name, file, dependencies, writer.Count, groups.GetValueOrDefault(name, "")));
        }

        Report($"Writing the dependency manifest {DependencyManifest.BundleName}");
        var manifestBundle = new BundleWriter(DependencyManifest.BundleName) { Compression = options.Compression };
        // Needs the hash of each finished bundle, so it comes after the loop. The hashes are kept
        // as text in the build result and parsed back here.
        manifestBundle.AddDependencyManifest(new DependencyManifest(built.Select(b => (b.Name, ContentHash.Parse(b.Hash), b.Dependencies))));
        AtomicFile.WriteAllBytes(Path.Combine(bundleFolder, DependencyManifest.BundleName), manifestBundle.ToArray());

        Report($"Writing and signing {ContentLayout.ManifestFileName}");
        // Entries keep the load order of the list, dependencies first. The bytes are made once and
        // used for both the file and the signature, because a signature holds only for exactly the
        // bytes it was made from.
        var manifest = new ManifestDocument(version, [.. built.Select(b => KeyValuePair.Create(b.Name, new ManifestEntry(b.Name, b.Hash, b.Crc, b.Size, b.Chunks, b.Group)))]).ToUtf8();
        var manifestPath = ContentLayout.ManifestPath(output);
        var signaturePath = ContentLayout.SignaturePath(output);
        using var key = SigningKey.LoadOrCreate(options.KeyFile);
        AtomicFile.WriteAllBytes(manifestPath, manifest);
        AtomicFile.WriteAllBytes(signaturePath, Encoding.ASCII.GetBytes(ManifestSignature.Sign(manifest, key)));
        return new BuildResult(built, version, manifestPath, signaturePath, ManifestSignature.ExportPublicKey(key));
    }

    // The shell only takes content newer than what it has, so a build never replaces, nor is
    // published over, a newer or equal one.
    private static int NextVersion(string output, BuildOptions options)
    {
        (int Version, string Where)? newest = ContentVersion.Of(output) is { } built ? (built, $"the build already in {output}") : null;
        // The published content wins only when strictly newer, so on a tie the message names the
        // build in the output folder.
        if (options.PublishRoot is { } root && ContentVersion.Published(root, options.App) is { } published && (newest is null || published.Version > newest.Value.Version))
            newest = (published.Version, $"the content published at {published.Folder}");
        // The addition binds tighter than the ?? after it, and null plus one is null, so no
        // earlier content gives 1. With version 4 in the output and 7 published, the result is 8.
        // A version given in the options is taken as it is and checked below.
        int version = options.ManifestVersion ?? (newest?.Version + 1 ?? 1);
        if (version < 1)
            throw new ArgumentException($"--manifest-version must be 1 or more, not {version}.");
        // Only a version given in the options can fail here, as the automatic one is already one
        // higher. With 7 as the newest, 7 is refused and 8 passes.
        if (newest is { } previous && previous.Version >= version)
            throw new ContentBuildException($"--manifest-version {version} is not newer than {previous.Where} (version {previous.Version}); the shell would keep the content it has. Give {previous.Version + 1} or more, or leave --manifest-version out.");
        return version;
    }

    private static BuiltBundle Write(string folder, string name, byte[] file, IReadOnlyList<string> dependencies, int count, string group)
    {
        // Two hashes go into the result: one of the whole bundle and one of its chunk table. Both,
        // and the CRC, are taken from the same arrays that are written, so they match the files on
        // disk.
        var path = Path.Combine(folder, name);
        AtomicFile.WriteAllBytes(path, file);
        // Beside the bundle, so a client holding an older version fetches only the chunks it lacks.
        var table = ChunkTable.Build(file).ToBytes();
        AtomicFile.WriteAllBytes(path + ChunkTable.FileSuffix, table);
        return new BuiltBundle(name, ContentHash.Compute(file).ToString(), Crc32.HashToUInt32(file), file.Length, ContentHash.Compute(table).ToString(), dependencies, count, group);
    }

    // The logic modules of the source (every ".dll") and the one given, which templates may name components of.
    private static ComponentCheck LoadComponents(IReadOnlyList<SourceBundle> sources, string? logicModule)
    {
        var check = new ComponentCheck();
        try
        {
            foreach (var module in sources.SelectMany(b => b.Assets).Where(a => a.Name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)))
                check.AddModule(module.File, File.ReadAllBytes(module.File));
            if (logicModule is not null)
            {
                var file = Path.GetFullPath(logicModule);
                if (!File.Exists(file))
                    throw new ContentBuildException($"The logic module '{file}' does not exist. Build the game's logic project first, or fix --logic-module.");
                check.AddModule(file, File.ReadAllBytes(file));
            }
            return check;
        }
        catch
        {
            // The caller owns the check only once it is returned, so when a module cannot be read
            // or added it has to be released here. The bare throw keeps the original exception and
            // its stack trace.
            check.Dispose();
            throw;
        }
    }

    // Checks a template or scene object the way the shell will build it, so a misspelled component,
    // field, reference or asset fails the build instead of the game. The message points at the line.
    private static void CheckObject(ObjectDescription description, string file, string json, IReadOnlyList<object> at, AssetCatalogue assets, ComponentCheck? components)
    {
        if (components is null)
            return;
        try
        {
            // The catalogue's Problem method is passed as a callback: it returns null when the
            // named asset fits a field, else the text of the complaint.
            TemplateCheck.Check(description, components.Types, assets.Problem);
        }
        catch (TemplateProblem e)
        {
            // The problem's path starts at the object, so the object's own place in the file goes
            // in front: for the third root of a scene that is "objects", 2, then the path inside
            // it.
            throw new ContentBuildException($"{JsonLines.Where(file, json, [.. at, .. e.JsonPath])}: {e.Message}", e);
        }
    }

    private static (BundleWriter Writer, List<string> Dependencies) Compile(SourceBundle source, AssetCatalogue assets, ComponentCheck? components, PayloadCodec compression)
    {
        var writer = new BundleWriter(source.Name) { Compression = compression };
        // Keyed by file, because a texture can be reached twice: as an asset of its own and
        // through an atlas that names it. Whichever comes first adds it, and later calls reuse its
        // index and size, so the image is stored once per bundle.
        var textures = new Dictionary<string, (int Index, (int, int) Size)>(StringComparer.OrdinalIgnoreCase);
        // Sorted and free of duplicates, so the list does not depend on the order in which
        // references are met; LoadOrder and the reproducible output rely on that.
        var dependencies = new SortedSet<string>(StringComparer.Ordinal);

        (int Index, (int, int) Size) Texture(SourceAsset asset)
        {
            if (textures.TryGetValue(asset.File, out var known))
                return known;
            var png = File.ReadAllBytes(asset.File);
            var size = ImageSize(png, asset.File);
            int index = writer.AddTexture(asset.Name, png);
            // The texture's index is passed twice because it both owns the sprites and supplies
            // the image. For an atlas the two differ: the atlas entry owns them.
            if (asset.SpritesFile is { } sprites)
                SpriteSheet.Read(sprites).AddTo(writer, index, index, size, sprites);
            return textures[asset.File] = (index, size);
        }

        void Refer(IEnumerable<ObjectFileCheck.AssetReference> references, string file, string json)
        {
            foreach (var reference in references)
            {
                if (assets.BundleOf(reference.Name) is not { } bundle)
                    throw new ContentBuildException($"{JsonLines.Where(file, json, reference.At)}: {reference.Where}: {assets.Missing(reference.Name)}");
                // A reference inside the same bundle is no dependency; recording it would make
                // LoadOrder report a circle of one bundle.
                if (bundle != source.Name)
                    dependencies.Add(bundle);
            }
        }

        foreach (var asset in source.Assets)
        {
            switch (asset.Kind)
            {
                case AssetKind.Texture:
                    Texture(asset);
                    break;
                case AssetKind.SpriteAtlas:
                    var sheet = SpriteSheet.Read(asset.File);
                    var image = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(asset.File)!, sheet.Texture ?? ""));
                    // Looks only among the textures of this bundle, comparing full paths in any
                    // case, so an atlas cannot use an image of another bundle.
                    var texture = source.Assets.FirstOrDefault(a => a.Kind == AssetKind.Texture && string.Equals(a.File, image, StringComparison.OrdinalIgnoreCase))
                        ?? throw new ContentBuildException($"{asset.File}: \"texture\" must name a PNG image of the same bundle folder, relative to the atlas file ('{sheet.Texture}' is not one).");
                    var (textureIndex, size) = Texture(texture);
                    sheet.AddTo(writer, writer.AddSpriteAtlas(asset.Name), textureIndex, size, asset.File);
                    break;
                case AssetKind.Template:
                    var template = File.ReadAllText(asset.File);
                    // References are resolved before the component check and even when that check
                    // is off, since the dependencies come from them.
                    Refer(ObjectFileCheck.Template(template, asset.File), asset.File, template);
                    CheckObject(new TemplateReader().ParseObject(template), asset.File, template, [], assets, components);
                    writer.AddTemplate(asset.Name, template);
                    break;
                case AssetKind.Scene:
                    var scene = File.ReadAllText(asset.File);
                    Refer(ObjectFileCheck.Scene(scene, asset.File), asset.File, scene);
                    var roots = new TemplateReader().ParseScene(scene).Objects;
                    for (int i = 0; i < roots.Count; i++)
                        CheckObject(roots[i], asset.File, scene, ["objects", i], assets, components);
                    writer.AddScene(asset.Name, scene);
                    break;
                case AssetKind.Skeleton:
                    // The parsed skeleton is thrown away; parsing only proves that the file loads,
                    // and its bytes are stored unchanged.
                    writer.AddSkeleton(asset.Name, Checked(asset.File, "a skeleton that can be played", bytes => SkeletonData.Parse(asset.Name, bytes)));
                    break;
                case AssetKind.Sound:
                    writer.AddSound(asset.Name, Checked(asset.File, "a sound that can be played", bytes => new SoundClip(asset.Name, bytes)));
                    break;
                default:
                    writer.AddText(asset.Name, File.ReadAllBytes(asset.File));
                    break;
            }
        }
        return (writer, [.. dependencies]);
    }

    // Reads an asset file and loads it the way the shell will, so a bad one fails the build, not the game.
    private static byte[] Checked(string file, string what, Action<byte[]> load)
    {
        var bytes = File.ReadAllBytes(file);
        try
        {
            // Only FormatException counts as bad content. Anything else the loader throws passes
            // through as it is.
            load(bytes);
        }
        catch (FormatException e)
        {
            throw new ContentBuildException($"{file} is not {what}: {e.Message}", e);
        }
        return bytes;
    }

    private static (int Width, int Height) ImageSize(byte[] png, string file)
    {
        try
        {
            // Decodes the whole image, which also proves that it can be read, but only the size is
            // kept. The bundle gets the file's own bytes.
            var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            return (image.Width, image.Height);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentBuildException($"{file} is not a PNG image that can be read ({e.Message}).", e);
        }
    }

    // Each bundle after the bundles it depends on; among free choices, by name.
    private static List<string> LoadOrder(Dictionary<string, (BundleWriter Writer, List<string> Dependencies)> bundles)
    {
        var order = new List<string>();
        // A depth-first walk with three states: no entry means not visited, false means on the
        // current path, true means already placed in the order.
        var state = new Dictionary<string, bool>(StringComparer.Ordinal);
        var path = new List<string>();

        void Visit(string name)
        {
            if (state.TryGetValue(name, out bool finished))
            {
                // Meeting an unfinished bundle again closes a circle. With the path a, b, c and c
                // needing b, the part before b is dropped and the message shows "b -> c -> b".
                if (!finished)
                    throw new ContentBuildException($"The bundles depend on each other in a circle ({string.Join(" -> ", path.SkipWhile(p => p != name).Append(name))}), so they cannot be loaded in any order. Move the shared assets into a bundle of their own.");
                return;
            }
            state[name] = false;
            path.Add(name);
            foreach (var d in bundles[name].Dependencies)
                Visit(d);
            path.RemoveAt(path.Count - 1);
            state[name] = true;
            // Added only after all its dependencies, which is what puts them first.
            order.Add(name);
        }

        // Starting in name order settles the ties: if a needs c and b needs nothing, the order is
        // c, a, b.
        foreach (var name in bundles.Keys.Order(StringComparer.Ordinal))
            Visit(name);
        return order;
    }
}
