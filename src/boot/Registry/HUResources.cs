/*
 * Keeps loaded bundles in one static dictionary keyed by bundle name, which the boot passes fill
 * and game code reads. Path lookups take the bundle name from the path's first element and then
 * ask that bundle for the asset, while LoadAllAssets takes a bundle name directly. Nothing is
 * loaded on demand, so a bundle must be registered before its assets are asked for; until then
 * lookups give null.
 */
using Engine.Bundles;
using Engine.Core;
using EngineLog = Engine.Core.Log;

/// <summary>
/// The process-wide registry of loaded bundles, and the way the game finds an asset by path: the
/// path's first element, in lower case, names the bundle ("prefab_p/Canvas" is in "prefab_p").
/// </summary>
public static class HUResources
{
    public static string PackageSuffix = "_p";

    /// <summary>
    /// Keys compare by exact case, and path lookups search in lower case, so a bundle registered
    /// with capitals in its name is reachable only through the methods that take a bundle name.
    /// </summary>
    private static readonly Dictionary<string, Bundle> mAssetBundles = new(StringComparer.Ordinal);

    /// <summary>The shipped bundles' folder; the boot sets it from the content folder, and scripts may change it.</summary>
    public static string AssetBundleFolder = "";

    /// <summary>The bundle folder inside a content folder, joined as the loader joins paths.</summary>
    internal static string BundleFolderIn(string contentPath) => PathJoin.Join(contentPath, ContentLayout.BundleFolderName);

    public static void AddAssetBundle(Bundle assetBundle)
    {
        ArgumentNullException.ThrowIfNull(assetBundle);
        EngineLog.Info("cached assetBundle -> " + assetBundle.Name);
        // A second bundle of the same name replaces the first without unloading it;
        // AssetBundleUpdate.Download therefore removes the old entry beforehand.
        mAssetBundles[assetBundle.Name] = assetBundle;
    }

    public static void AddRangeAssetBundle(Bundle[] assetBundles)
    {
        ArgumentNullException.ThrowIfNull(assetBundles);
        foreach (var bundle in assetBundles)
            AddAssetBundle(bundle);
    }

    /// <summary>The registered bundles, in the registry's order; the registry keeps them.</summary>
    public static Bundle[] Backup() => [.. mAssetBundles.Values];

    public static void RemoveAssetBundle(string name, bool isUnload)
    {
        if (mAssetBundles.Remove(name, out var bundle))
            bundle.Unload(isUnload);
    }

    public static void RemoveAllAssetBundle(bool isUnload)
    {
        foreach (var bundle in mAssetBundles.Values)
            bundle.Unload(isUnload);
        mAssetBundles.Clear();
    }

    public static bool Contains(string name) => mAssetBundles.ContainsKey(name);

    /// <summary>
    /// "Prefab_P\Canvas" gives "prefab_p"; a path that is empty or starts with a slash gives "",
    /// which ParsePath answers with null before any lookup.
    /// </summary>
    private static string GetPackageName(string path) => path.Replace('\\', '/').Split('/')[0].ToLowerInvariant();

    private static Bundle? ParsePath(string path)
    {
        var package = GetPackageName(path);
        if (package.Length == 0)
            return null;
        if (mAssetBundles.TryGetValue(package, out var bundle))
            return bundle;
        EngineLog.Error(package + " Package Not Found(" + path + ")");
        return null;
    }

    public static T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    public static Asset? Load(string path) => Load(path, typeof(Asset));

    private static Asset? Load(string path, Type type)
    {
        var bundle = ParsePath(path);
        if (bundle is null)
        {
            EngineLog.Error("Load " + path + " Failed");
            return null;
        }
        // The asset name is the whole path, bundle part included: "Prefab_P/Canvas" asks
        // "prefab_p" for "prefab_p/canvas".
        return bundle.LoadAsset(path.ToLowerInvariant(), type);
    }

    public static T[]? LoadAll<T>(string path) where T : Asset => LoadAll(path, typeof(T))?.Cast<T>().ToArray();

    public static Asset[]? LoadAll(string path) => LoadAll(path, typeof(Asset));

    private static Asset[]? LoadAll(string path, Type type)
    {
        var bundle = ParsePath(path);
        if (bundle is null)
            return null;
        var prefix = path.ToLowerInvariant();
        var found = new List<Asset>();
        foreach (var assetName in bundle.AssetNames)
        {
            var name = assetName.ToLowerInvariant();
            // The length test leaves out an asset named exactly like the path. Load finds the
            // bundle again from the asset name's own first element, and names it gives null for
            // are skipped, so no match yields an empty array, while an unregistered bundle yields
            // null.
            if (name.Length > prefix.Length && name.Contains(prefix, StringComparison.Ordinal) && Load(name, type) is { } asset)
                found.Add(asset);
        }
        return [.. found];
    }

    public static T[]? LoadAllAssets<T>(string assetBundleName) where T : Asset =>
        LoadAllAssets(assetBundleName, typeof(T))?.Cast<T>().ToArray();

    public static Asset[]? LoadAllAssets(string assetBundleName) => LoadAllAssets(assetBundleName, typeof(Asset));

    /// <summary>
    /// The name must match the key exactly, as it is neither lower-cased nor split; a miss returns
    /// null without logging.
    /// </summary>
    public static Asset[]? LoadAllAssets(string assetBundleName, Type type) =>
        mAssetBundles.TryGetValue(assetBundleName, out var bundle) ? bundle.LoadAllAssets(type) : null;

    public static T[]? LoadAssetWithSubAssets<T>(string path) where T : Asset =>
        LoadAssetWithSubAssets(path, typeof(T))?.Cast<T>().ToArray();

    public static Asset[]? LoadAssetWithSubAssets(string path) => LoadAssetWithSubAssets(path, typeof(Asset));

    public static Asset[]? LoadAssetWithSubAssets(string path, Type type) =>
        ParsePath(path)?.LoadAssetWithSubAssets(path, type);
}
