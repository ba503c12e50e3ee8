using System.Text.Json;
using Engine.Bundles;

namespace Tools;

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
}
