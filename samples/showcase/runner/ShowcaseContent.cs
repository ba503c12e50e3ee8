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
/// a first start shows the shipped content unpacking and the changed bundles downloading. Once the
/// game runs, generation 3 (the live folder laid over both) is published too, for the live update
/// screen to find, download and swap to while the game goes on.
/// </summary>
internal sealed class ShowcaseContent
{
    public const int ShippedGeneration = 1;
    public const int PublishedGeneration = 2;
    public const int LiveGeneration = 3;

    private readonly string _webRoot;
    private readonly string _liveBuild;
    private readonly string _appVersion;
    private int _livePublished;

    private ShowcaseContent(string shippedFolder, string webRoot, string liveBuild, string appVersion, string publicKey)
    {
        ShippedFolder = shippedFolder;
        _webRoot = webRoot;
        _liveBuild = liveBuild;
        _appVersion = appVersion;
        ServerRoot = Path.Combine(webRoot, ContentPublisher.DownloadFolderName, PublishOptions.DefaultApp);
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
        var webRoot = Path.Combine(work, "www");
        var published = Path.Combine(work, "source-published");
        var live = Path.Combine(work, "source-live");
        var liveBuild = Path.Combine(work, "live");

        Recreate(published);
        CopyInto(Path.Combine(sources, "content"), published);
        CopyInto(Path.Combine(sources, "update"), published);
        Recreate(live);
        CopyInto(published, live);
        CopyInto(Path.Combine(sources, "live"), live);

        var first = Build(Path.Combine(sources, "content"), shipped, ShippedGeneration);
        Recreate(webRoot);
        Build(published, ContentPublisher.TargetFolder(webRoot, PublishOptions.DefaultApp, appVersion), PublishedGeneration);
        Build(live, liveBuild, LiveGeneration);
        EngineLog.Info($"Showcase content built: generation {ShippedGeneration} shipped, generation {PublishedGeneration} published, generation {LiveGeneration} to publish once the game runs.");
        return new ShowcaseContent(shipped, webRoot, liveBuild, appVersion, first.PublicKey);
    }

    /// <summary>Publishes generation 3 on the update server, the first time only; from any thread.</summary>
    public void PublishLive()
    {
        if (Interlocked.Exchange(ref _livePublished, 1) != 0)
            return;
        ContentPublisher.Publish(new PublishOptions { BuildFolder = _liveBuild, Root = _webRoot, Version = _appVersion });
        EngineLog.Info($"Showcase content generation {LiveGeneration} published while the game runs.");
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
