using ContentBuilder;
using Engine.Bundles;
using Engine.Core;
using Settings;
using UpdateServer;
using EngineLog = Engine.Core.Log;

namespace Showcase.Runner;

/// <summary>
/// The showcase game's content for the embedded servers: generation 1 ships with the app, and the
/// update server publishes generation 2 (the same content with the update folder laid over it), so
/// a first start shows the shipped content unpacking and the changed bundles downloading.
/// </summary>
internal sealed class ShowcaseContent
{
    public const int ShippedGeneration = 1;
    public const int PublishedGeneration = 2;

    private ShowcaseContent(string shippedFolder, string serverRoot, string publicKey)
    {
        ShippedFolder = shippedFolder;
        ServerRoot = serverRoot;
        PublicKey = publicKey;
    }

    public string ShippedFolder { get; }

    /// <summary>The update server's root: it holds "&lt;version&gt;/Android/...".</summary>
    public string ServerRoot { get; }

    public string PublicKey { get; }

    public static ShowcaseContent Build(string dataFolder, string appVersion)
    {
        var sources = Path.Combine(AppContext.BaseDirectory, "Showcase");
        var work = Path.Combine(dataFolder, "showcase");
        var shipped = Path.Combine(work, "shipped");
        var serverRoot = Path.Combine(work, "server");
        var published = Path.Combine(work, "source-published");

        Recreate(published);
        CopyInto(Path.Combine(sources, "content"), published);
        CopyInto(Path.Combine(sources, "update"), published);

        var first = Build(Path.Combine(sources, "content"), shipped, ShippedGeneration);
        Build(published, Path.Combine(serverRoot, appVersion, Delivery.PlatformFolder), PublishedGeneration);
        EngineLog.Info($"Showcase content built: generation {ShippedGeneration} shipped, generation {PublishedGeneration} published.");
        return new ShowcaseContent(shipped, serverRoot, first.PublicKey);
    }

    /// <summary>
    /// A server root that serves a built content folder for this app version (a copy of it, in the
    /// data folder), for the embedded update server given --content.
    /// </summary>
    public static string Mirror(string contentFolder, string dataFolder, string appVersion)
    {
        if (!File.Exists(ContentLayout.ManifestPath(contentFolder)))
            throw new InvalidOperationException($"The content folder '{contentFolder}' has no {ContentLayout.ManifestFileName}; give --content a folder the content builder wrote.");
        var root = Path.Combine(dataFolder, "served");
        var target = Path.Combine(root, appVersion, Delivery.PlatformFolder);
        Recreate(target);
        CopyInto(contentFolder, target);
        EngineLog.Info($"The embedded update server serves {contentFolder}.");
        return root;
    }

    private static BuildResult Build(string source, string output, int generation)
    {
        Recreate(output);
        return Builder.Build(new BuildOptions { SourceFolder = source, OutputFolder = output, ManifestVersion = generation });
    }

    private static void Recreate(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
    }

    private static void CopyInto(string from, string to)
    {
        if (!Directory.Exists(from))
            return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
