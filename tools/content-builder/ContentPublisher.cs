using System.Text;
using System.Text.Json;
using Engine.Bundles;
using Engine.Core;
using Settings;

namespace ContentBuilder;

/// <summary>
/// Copies a built content folder into a static server's root, at
/// "download/&lt;app&gt;/&lt;version&gt;/Android/". Every bundle and chunk table is checked against
/// the manifest and copied first; the manifest and its signature go last, so a client that reads the new
/// manifest always finds its bundles. Each file is written under a temporary name and renamed,
/// so the server never hands out half a file. Bundles of earlier publications stay until
/// overwritten, for clients still working through an older manifest.
/// </summary>
public static class ContentPublisher
{
    public const string DownloadFolderName = "download";

    /// <summary>The folder a publication of the app version lands in.</summary>
    public static string TargetFolder(string root, string app, string version) =>
        Path.Combine(Path.GetFullPath(root), DownloadFolderName, app, version, Delivery.PlatformFolder);

    /// <summary>Publishes the build; returns the target folder. Throws <see cref="ContentBuildException"/> for a build that is not whole.</summary>
    public static string Publish(PublishOptions options)
    {
        CheckPathElement(options.App, "app");
        CheckPathElement(options.Version, "version");
        var build = Path.GetFullPath(options.BuildFolder);
        var manifestPath = ContentLayout.ManifestPath(build);
        var signaturePath = ContentLayout.SignaturePath(build);
        var bundleFolder = ContentLayout.BundleFolder(build);
        if (!File.Exists(manifestPath) || !File.Exists(signaturePath))
            throw new ContentBuildException($"'{build}' is not a built content folder: it needs {ContentLayout.ManifestFileName} and its signature. Run 'content-builder build' first.");

        var manifest = File.ReadAllBytes(manifestPath);
        var signature = File.ReadAllBytes(signaturePath);
        var listed = Listed(manifest, manifestPath);
        var bundles = listed.Select(b => b.Name).Append(DependencyManifest.BundleName).ToList();
        var files = bundles.Concat(listed.Where(b => b.Chunks.Length > 0).Select(b => b.Name + ChunkTable.FileSuffix)).ToList();
        foreach (var name in bundles)
        {
            if (BundleName.Problem(name) is { } problem)
                throw new ContentBuildException($"{manifestPath} names the bundle '{name}', which is refused: {problem}");
            if (!File.Exists(Path.Combine(bundleFolder, name)))
                throw new ContentBuildException($"{manifestPath} lists the bundle '{name}', but {bundleFolder} has no such file. Build the content again.");
        }
        foreach (var (name, hash, chunks) in listed)
        {
            CheckHash(Path.Combine(bundleFolder, name), $"The bundle '{name}'", hash, manifestPath);
            if (chunks.Length > 0)
                CheckHash(Path.Combine(bundleFolder, name + ChunkTable.FileSuffix), $"The chunk table of '{name}'", chunks, manifestPath);
        }

        var target = TargetFolder(options.Root, options.App, options.Version);
        if (ContentVersion.Of(target) is { } published && published >= ContentVersion.Of(build))
        {
            throw new ContentBuildException($"The build in {build} is version {ContentVersion.Of(build)}, not newer than the content published at {target} (version {published}); "
                + $"clients would keep what they have. Build again with --manifest-version {published + 1} or more.");
        }
        var targetBundles = ContentLayout.BundleFolder(target);
        int step = 0;
        int total = files.Count + 2;
        foreach (var name in files)
        {
            options.Progress?.Invoke(new BuildProgress(++step, total, $"Copying {name}"));
            AtomicFile.WriteAllBytes(Path.Combine(targetBundles, name), File.ReadAllBytes(Path.Combine(bundleFolder, name)));
        }
        options.Progress?.Invoke(new BuildProgress(++step, total, $"Copying {ContentLayout.ManifestFileName}"));
        AtomicFile.WriteAllBytes(ContentLayout.ManifestPath(target), manifest);
        options.Progress?.Invoke(new BuildProgress(++step, total, $"Copying {ContentLayout.ManifestFileName}{ManifestSignature.FileSuffix}"));
        AtomicFile.WriteAllBytes(ContentLayout.SignaturePath(target), signature);
        return target;
    }

    private static void CheckHash(string file, string what, string listed, string manifestPath)
    {
        if (!File.Exists(file))
            throw new ContentBuildException($"{what} is listed in {manifestPath}, but there is no file {file}. Build the content again.");
        var actual = ContentHash.Compute(File.ReadAllBytes(file));
        if (actual.ToString() != listed)
            throw new ContentBuildException($"{what} in {Path.GetDirectoryName(file)} does not match {manifestPath} (hash {actual}, manifest {listed}). Build the content again.");
    }

    private static List<(string Name, string Hash, string Chunks)> Listed(byte[] manifest, string path)
    {
        try
        {
            var items = ManifestDocument.Read(Encoding.UTF8.GetString(manifest))?.Items
                ?? throw new JsonException("it lists no bundles");
            return [.. items.Select(item => (item.Key, item.Value.Hash, item.Value.Chunks))];
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{path} is not a manifest the content builder wrote ({e.Message}). Build the content again.", e);
        }
    }

    internal static void CheckPathElement(string value, string name)
    {
        if (value.Length == 0 || value is "." or ".." || value.IndexOfAny(['/', '\\', '\0']) >= 0 || value[0] == '.')
            throw new ArgumentException($"--{name} '{value}' must be one plain folder name (no '/', not starting with '.').");
    }
}
