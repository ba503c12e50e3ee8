using System.Text.Json;
using Engine.Bundles;
using Settings;

namespace ContentBuilder;

/// <summary>The generation of the content already in a folder, which a new build or publication must exceed.</summary>
internal static class ContentVersion
{
    /// <summary>The "Version" of the folder's manifest, or null when it has none.</summary>
    public static int? Of(string folder)
    {
        var path = ContentLayout.ManifestPath(folder);
        if (!File.Exists(path))
            return null;
        try
        {
            return ManifestDocument.Read(File.ReadAllText(path))?.Version;
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{path} is not a manifest the content builder wrote ({e.Message}). Remove it, or build into another folder.", e);
        }
    }

    /// <summary>
    /// The newest content published under a static server's root for the app, over all its app
    /// versions, and the folder it is in; null when nothing is published there.
    /// </summary>
    public static (int Version, string Folder)? Published(string root, string app)
    {
        ContentPublisher.CheckPathElement(app, "app");
        var appFolder = Path.Combine(Path.GetFullPath(root), ContentPublisher.DownloadFolderName, app);
        if (!Directory.Exists(appFolder))
            return null;
        (int Version, string Folder)? newest = null;
        foreach (var appVersion in Directory.EnumerateDirectories(appFolder))
        {
            var folder = Path.Combine(appVersion, Delivery.PlatformFolder);
            if (Of(folder) is { } version && (newest is null || version > newest.Value.Version))
                newest = (version, folder);
        }
        return newest;
    }
}
