namespace Engine.Bundles;

/// <summary>
/// How a content folder is laid out: the manifest "UpdateManifest.txt" with its signature beside
/// it, and the bundles in "AssetBundles/", among them the dependency manifest bundle of that name.
/// The shipped content, a content build and the update server's folder all look like this.
/// </summary>
public static class ContentLayout
{
    public const string ManifestFileName = "UpdateManifest.txt";
    public const string BundleFolderName = "AssetBundles";

    public static string ManifestPath(string contentFolder) => Path.Combine(contentFolder, ManifestFileName);

    public static string SignaturePath(string contentFolder) => ManifestPath(contentFolder) + ManifestSignature.FileSuffix;

    public static string BundleFolder(string contentFolder) => Path.Combine(contentFolder, BundleFolderName);
}
