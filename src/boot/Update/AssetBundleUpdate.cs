using System.Collections;
using System.Globalization;
using Engine.Bundles;
using Engine.Core;
using Settings;
using EngineLog = Engine.Core.Log;

/// <summary>
/// Brings the content bundles up to date and registers all of them before the game starts. It
/// compares the remote, shipped and cached manifests and runs the cache pass, the local pass or
/// the remote pass; a failed step is reported and tried again once the continue query says so.
/// </summary>
public class AssetBundleUpdate
{
    private const string CachedManifestKey = Delivery.ManifestPreferenceKey;
    private const string PlatformFolder = Delivery.PlatformFolder;

    public string RemoteAddress;
    public string RemoteAssetAddress;
    public string RemoteAssetBundle;
    public string RemoteAssetBundleConfig;
    public string UpdateManifest;

    /// <summary>The continue query: after an error every retry waits until it answers true.</summary>
    public Func<bool>? TryContinue { get; set; }

    private UpdateManifest? cacheManifest;
    private Dictionary<string, long> _toFetch = [];
    private Action<string>? _reportMissingEntry;
    private string _address = "";
    private string _current = "";
    private UpdateHosts? _hosts;

    /// <summary>
    /// Further update servers, in the form the constructor takes, tried in order when one fails:
    /// for the manifest (a server that cannot be reached, answers an error or serves a manifest
    /// that fails its checks is passed over) and for each bundle. The one that worked is tried first next time.
    /// </summary>
    public IReadOnlyList<string> FallbackAddresses { get; set; } = [];

    /// <summary>The setting of how many bundle downloads of the remote pass run at once (default 4).</summary>
    public const string DownloadsAtOnceSetting = "update.downloads-at-once";

    internal static int DownloadsAtOnce => Math.Clamp(Host.CurrentSettings.GetInt(DownloadsAtOnceSetting, 4), 1, 16);

    /// <summary>The setting of how many bundle reads of the cache pass run at once (default 8).</summary>
    public const string CacheReadsAtOnceSetting = "update.cache-reads-at-once";

    private static int CacheReadsAtOnce => Math.Clamp(Host.CurrentSettings.GetInt(CacheReadsAtOnceSetting, 8), 1, 16);

    /// <summary>Bytes per second of the last measurement.</summary>
    public static long downloadSpeed;

    /// <summary>The size of the bundle the remote pass is fetching; 0 until the first one.</summary>
    public static long curDataSize;

    /// <summary>Bytes received by the current cached bundle request.</summary>
    public static long downloadSize;

    /// <summary>Bytes of the current bundle its download takes from the cached older version instead of fetching them (see <see cref="WebRequest.SparedBytes"/>).</summary>
    internal static long downloadSpared;

    /// <summary>Bytes the remote pass's finished downloads fetched.</summary>
    internal static long fetchedBefore;

    /// <summary>Bytes the remote pass has still to download by the manifest's sizes, the current bundle's included; 0 outside it.</summary>
    internal static long remainingDownload;

    /// <summary>The current download's share of <see cref="remainingDownload"/>; its received bytes count against it.</summary>
    internal static long currentDownload;

    /// <summary>The remote pass's downloads fetched ahead of their turn, while it runs.</summary>
    internal static BundlePrefetch? fetchingAhead;

    /// <summary>
    /// Bytes still to come, for the boot screen's remaining time: across every bundle of the pass,
    /// so those arriving ahead of their turn count as they come, not when their turn does.
    /// </summary>
    internal static long BytesLeft
    {
        get
        {
            var ahead = fetchingAhead?.Ahead() ?? default;
            return Math.Max(0, remainingDownload - Math.Min(downloadSize + downloadSpared, currentDownload) - ahead.Received - ahead.Spared);
        }
    }

    /// <summary>Bytes the remote pass has fetched so far, those fetched ahead included, for the rate the remaining time divides by.</summary>
    internal static long BytesFetched => fetchedBefore + (currentDownload > 0 ? downloadSize : 0) + (fetchingAhead?.Ahead().Received ?? 0);

    public AssetBundleUpdate(string remoteAddress, string localPath)
    {
        RemoteAddress = "";
        RemoteAssetAddress = "";
        RemoteAssetBundle = "";
        RemoteAssetBundleConfig = "";
        UpdateManifest = "";
        SetRemoteAddress(remoteAddress);
        SetLocalPath(localPath);
    }

    public void SetRemoteAddress(string remoteAddress)
    {
        _address = remoteAddress;
        PointAt(remoteAddress);
    }

    // The four remote texts for one server, which is not made the first to try.
    private void PointAt(string remoteAddress)
    {
        _current = remoteAddress;
        // An address with its scheme (a base URL, https perhaps) is used as it is; host and port mean plain http.
        RemoteAddress = remoteAddress.Contains("://", StringComparison.Ordinal) ? remoteAddress : "http://" + remoteAddress;
        RemoteAssetAddress = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", RemoteAddress, PlatformFolder);
        RemoteAssetBundle = RemoteAssetAddress + "/" + ContentLayout.BundleFolderName + "/";
        RemoteAssetBundleConfig = RemoteAssetAddress + "/" + ContentLayout.ManifestFileName;
    }

    public void SetLocalPath(string localPath) => UpdateManifest = localPath + "/" + ContentLayout.ManifestFileName;

    /// <summary>The whole update: read the manifests, decide, run the chosen pass.</summary>
    public IEnumerator Start(Action<LoadingItem>? onUpdate, Action? onComplete, Action<string>? onException)
    {
        _reportMissingEntry = onException;
        LastGoodContent.KeepInCache();
        UpdateManifest remote = null!, local = null!;
        yield return LoadRemoteConfig(onException, m => remote = m);
        yield return LoadConfig(UpdateManifest, onException, m => local = m);
        remote = LastGoodContent.Instead(remote);

        var stored = Preferences.GetString(CachedManifestKey, "");
        bool remoteNewerThanCache = false;
        if (stored.Length > 0)
        {
            cacheManifest = ReadStoredManifest(stored, local);
            if (cacheManifest is not null && cacheManifest.Version > remote.Version)
            {
                // Only the server signs versions: one it has not published means the record is wrong, not that the server is behind.
                EngineLog.Warning(string.Format(CultureInfo.InvariantCulture,
                    "The stored manifest claims content version {0}, above the update server's signed version {1}; it is not believed, and the boot goes on as if none were stored.",
                    cacheManifest.Version, remote.Version));
                Preferences.SetString(CachedManifestKey, "");
                (cacheManifest, stored) = (null, "");
            }
            else if (cacheManifest is null || local.Version > cacheManifest.Version)
            {
                BundleCache.Current.ClearAll();
                EngineLog.Info("ClearCache");
                Preferences.SetString(CachedManifestKey, "");
                stored = "";
            }
            else if (remote.Version <= cacheManifest.Version)
            {
                EngineLog.Info("Load From Cache");
                LastGoodContent.Begin(BootPasses.Cache, cacheManifest);
                yield return LoadCachePackage(ContentGroups.BootPart(cacheManifest), onUpdate, onComplete, onException);
                yield break;
            }
            else
            {
                remoteNewerThanCache = true;
            }
        }

        HUResources.RemoveAllAssetBundle(false);
        if (!remoteNewerThanCache && remote.Version <= local.Version)
        {
            EngineLog.Info("Load From Local");
            LastGoodContent.Begin(BootPasses.Local, local);
            yield return LoadLocalPackage(ContentGroups.BootPart(local), onUpdate, onComplete, onException);
            Preferences.SetString(CachedManifestKey, ManifestText.Write(local));
            yield break;
        }

        if (stored.Length == 0)
        {
            yield return LoadLocalPackage(ContentGroups.BootPart(local), onUpdate, () => { }, onException);
            cacheManifest = local;
        }
        EngineLog.Info("Load From Remote");
        LastGoodContent.Begin(BootPasses.Remote, remote);
        // The other groups wait until the game asks for them.
        var boot = ContentGroups.BootPart(remote);
        // What each bundle will bring is looked up once, for the disk check and the remaining time.
        _toFetch = DiskSpace.ToDownloadEach(BundleCache.Current, boot.Items!.Values);
        long total = _toFetch.Values.Sum();
        yield return WaitForDiskSpace(total, onException);
        (remainingDownload, currentDownload, fetchedBefore) = (total, 0, 0);
        // Bundles the cache holds already are read ahead too, from the start, beside the downloads.
        var cachePath = GetCache();
        using (var prefetch = new BundlePrefetch(RemoteAssetBundle, boot.Items!.Values.Where(item => !IsCached(item)), DownloadsAtOnce))
        using (var cachedAhead = new BundlePrefetch(cachePath, boot.Items!.Values.Where(IsCached).Select(item => cacheManifest!.Items![item.Name]), CacheReadsAtOnce))
        {
            cachedAhead.FetchAhead();
            fetchingAhead = prefetch;
            try
            {
                yield return CreateFixedLoading(boot.Items!, onUpdate, onComplete, (item, result) => Download(item, result, onException, prefetch, cachedAhead)).Handle();
            }
            finally
            {
                fetchingAhead = null;
            }
        }
        (remainingDownload, currentDownload, fetchedBefore) = (0, 0, 0);
        Preferences.SetString(CachedManifestKey, ManifestText.Write(remote));
    }

    /// <summary>The local pass: every bundle of the shipped manifest from the content folder, dependencies first.</summary>
    public IEnumerator LoadLocalPackage(UpdateManifest localManifest, Action<LoadingItem>? onUpdate, Action? onComplete, Action<string>? onException)
    {
        // The shipped bundles are read while the dependency manifest loads and is decoded.
        using var readAhead = new BundlePrefetch(HUResources.AssetBundleFolder, localManifest.Items!.Values, CacheReadsAtOnce);
        readAhead.FetchAhead();
        Bundle manifestBundle = null!;
        yield return LoadAssetBundleManifest(onException, b => manifestBundle = b);
        var dependencies = manifestBundle.LoadAsset<DependencyManifest>(DependencyManifest.AssetName)
            ?? throw new InvalidDataException($"The bundle '{manifestBundle.Name}' holds no dependency manifest; rebuild the content.");
        HUResources.RemoveAllAssetBundle(false);
        yield return CreateFixedLoading(localManifest.Items!, onUpdate, onComplete,
            (item, result) => LoadDependencies(item, result, dependencies, null, localManifest, readAhead)).Handle();
    }

    // The cache pass reads bundles ahead of their turn, so reading, checking and loading them
    // overlaps the pass's own work on the main thread.
    internal IEnumerator LoadCachePackage(UpdateManifest localManifest, Action<LoadingItem>? onUpdate, Action? onComplete, Action<string>? onException)
    {
        HUResources.RemoveAllAssetBundle(false);
        var cachePath = GetCache();
        using var readAhead = new BundlePrefetch(cachePath, localManifest.Items!.Values, CacheReadsAtOnce);
        yield return CreateFixedLoading(localManifest.Items!, onUpdate, onComplete,
            (item, result) => LoadAssetBundle(cachePath, item.Name, localManifest.Items!, result, onException, readAhead)).Handle();
    }

    private static FixedLoading<UpdateItem, Bundle> CreateFixedLoading(Dictionary<string, UpdateItem> dictionary, Action<LoadingItem>? onUpdate, Action? onComplete, OnHandle<UpdateItem, Bundle> onHandle)
    {
        var loading = new FixedLoading<UpdateItem, Bundle>
        {
            OnComplete = onComplete,
            OnUpdate = (_, _, progress) => onUpdate?.Invoke(progress),
            OnHandle = onHandle,
        };
        foreach (var item in dictionary.Values)
            loading.AddItem(item, () => item.Size);
        return loading;
    }

    private IEnumerator LoadDependencies(UpdateItem item, Action<Bundle> result, DependencyManifest assetBundleManifest, Action<string>? onException, UpdateManifest localManifest, BundlePrefetch readAhead)
    {
        foreach (var dependency in assetBundleManifest.GetAllDependencies(item.Name))
            yield return LoadAssetBundle(HUResources.AssetBundleFolder, dependency, localManifest.Items!, null, onException, readAhead);
        yield return LoadAssetBundle(HUResources.AssetBundleFolder, item.Name, localManifest.Items!, result, onException, readAhead);
    }

    private bool IsCached(UpdateItem item) =>
        cacheManifest?.Items is { } cached && cached.TryGetValue(item.Name, out var held) && held.GetHash() == item.GetHash();

    private IEnumerator Download(UpdateItem updateManifest, Action<Bundle>? callback, Action<string>? onException, BundlePrefetch prefetch, BundlePrefetch cachedAhead)
    {
        // Downloads fetched ahead are often all in: the pass still keeps to the frame's budget.
        yield return YieldIfBudgetSpent.Instance;
        HUResources.RemoveAssetBundle(updateManifest.Name, false);
        var cachePath = GetCache();
        bool pending = true;
        bool retried = false;
        int hostsTried = 0;
        while (pending)
        {
            curDataSize = updateManifest.Size;
            if (IsCached(updateManifest))
            {
                EngineLog.Info("local cache");
                var held = cacheManifest!.Items![updateManifest.Name];
                yield return LoadAssetBundle(cachePath, held.Name, new Dictionary<string, UpdateItem> { [held.Name] = held }, callback, onException, cachedAhead);
                yield break;
            }
            string error = "";
            Bundle? bundle = null;
            Action<string, Bundle?> done = (e, b) => (error, bundle) = (e, b);
            // After a failure a partial download may hold some of it now.
            long expected = (retried ? DiskSpace.ToDownloadEach(BundleCache.Current, [updateManifest]) : _toFetch).GetValueOrDefault(updateManifest.Name);
            // The pass's total holds this bundle's share already: the first attempt's, or what the last one left.
            long share = retried ? currentDownload : expected;
            (remainingDownload, currentDownload) = (remainingDownload - share + expected, expected);
            yield return prefetch.Take(updateManifest) is { } ahead
                ? AssetBundleLoader.WatchCachedBundle(ahead, updateManifest.Name, updateManifest.GetHash(), done)
                : AssetBundleLoader.LoadAssetBundle(RemoteAssetBundle, updateManifest.Name, updateManifest.GetHash(), 0, done, updateManifest.Size, updateManifest.GetChunks());
            if (string.IsNullOrEmpty(error) && bundle is not null)
            {
                pending = false;
                (remainingDownload, currentDownload, fetchedBefore) = (Math.Max(0, remainingDownload - currentDownload), 0, fetchedBefore + downloadSize);
                HUResources.AddAssetBundle(bundle);
                callback?.Invoke(bundle);
            }
            else
            {
                prefetch.Forget();
                retried = true;
                // Any server will do for a bundle, which is checked against its hash: the others go first.
                if (++hostsTried < (_hosts?.InOrder.Count ?? 1))
                {
                    EngineLog.Warning($"The bundle '{updateManifest.Name}' could not be fetched from {RemoteAddress} ({error}); trying the next update server.");
                    PointAt(_hosts!.After(_current));
                    prefetch.MoveTo(RemoteAssetBundle);
                    continue;
                }
                hostsTried = 0;
                Report(error, onException);
            }
            if (pending)
                yield return WaitForContinue();
        }
    }

    private IEnumerator LoadAssetBundle(string path, string packageName, Dictionary<string, UpdateItem> items, Action<Bundle>? callback, Action<string>? onException, BundlePrefetch? readAhead = null)
    {
        // Bundles read ahead are often all there: the pass still keeps to the frame's budget.
        if (readAhead is not null)
            yield return YieldIfBudgetSpent.Instance;
        if (HUResources.Contains(packageName))
        {
            callback?.Invoke(null!);
            yield break;
        }
        bool pending = true;
        while (pending)
        {
            if (!items.TryGetValue(packageName, out var entry))
            {
                // The content build lists every dependency; a manifest without it cannot be loaded.
                var missing = $"The bundle '{packageName}' is needed but the manifest has no entry for it; publish content built with its dependencies listed.";
                EngineLog.Error(missing);
                (onException ?? _reportMissingEntry)?.Invoke(missing);
                yield return WaitForContinue();
                continue;
            }
            string error = "";
            Bundle? bundle = null;
            Action<string, Bundle?> done = (e, b) => (error, bundle) = (e, b);
            yield return readAhead?.Take(entry) is { } ahead
                ? AssetBundleLoader.WatchCachedBundle(ahead, packageName, entry.GetHash(), done)
                : AssetBundleLoader.LoadAssetBundle(path, packageName, entry.GetHash(), 0, done, entry.Size);
            if (string.IsNullOrEmpty(error) && bundle is not null)
            {
                pending = false;
                HUResources.AddAssetBundle(bundle);
                callback?.Invoke(bundle);
            }
            else if (path == GetCache())
            {
                // A bundle the cache has lost or found damaged: the sentence says which, and the server has it.
                EngineLog.Info($"{error} It is fetched from the update server.");
                path = RemoteAssetBundle;
            }
            else
            {
                EngineLog.Error(error);
                if (path != RemoteAssetBundle)
                    path = RemoteAssetBundle;
                else
                    onException?.Invoke(error);
            }
            if (pending)
                yield return WaitForContinue();
        }
    }

    // Reads a manifest and its signature; a text that does not read, or is not signed by the
    // content builder's key, is reported and read again like an unreachable one.
    private IEnumerator LoadConfig(string path, Action<string>? onException, Action<UpdateManifest>? callback)
    {
        while (true)
        {
            string? error = null;
            UpdateManifest? manifest = null;
            yield return TryLoadConfig(path, (e, m) => (error, manifest) = (e, m));
            if (manifest is not null)
            {
                callback?.Invoke(manifest);
                yield break;
            }
            Report(error!, onException);
            yield return WaitForContinue();
        }
    }

    // The remote manifest from the first update server that serves a usable one; only when none
    // does is the error reported, and the round tried again.
    private IEnumerator LoadRemoteConfig(Action<string>? onException, Action<UpdateManifest> callback)
    {
        _hosts = new UpdateHosts([_address, .. FallbackAddresses]);
        while (true)
        {
            string? error = null;
            foreach (var host in _hosts.InOrder)
            {
                PointAt(host);
                UpdateManifest? manifest = null;
                yield return TryLoadConfig(RemoteAssetBundleConfig, (e, m) => (error, manifest) = (e, m));
                if (manifest is not null)
                {
                    _hosts.Worked(host);
                    callback(manifest);
                    yield break;
                }
                if (_hosts.InOrder.Count > 1)
                    EngineLog.Warning($"The update server {RemoteAddress} is passed over: {error}");
            }
            Report(error!, onException);
            yield return WaitForContinue();
        }
    }

    // One attempt: the manifest and its signature, checked; the manifest, or the error text.
    internal static IEnumerator TryLoadConfig(string path, Action<string?, UpdateManifest?> done)
    {
        string? error = null;
        byte[]? content = null;
        byte[]? signature = null;
        yield return AssetBundleLoader.LoadByteAsset(path, (e, b) => (error, content) = (e, b));
        if (string.IsNullOrEmpty(error))
            yield return AssetBundleLoader.LoadByteAsset(path + ManifestSignature.FileSuffix, (e, b) => (error, signature) = (e, b));
        if (!string.IsNullOrEmpty(error))
        {
            done(error, null);
            yield break;
        }
        var problem = ManifestTrust.Check(path, content ?? [], signature ?? [], out var manifest);
        done(problem, manifest);
    }

    private IEnumerator LoadAssetBundleManifest(Action<string>? onException, Action<Bundle>? callback)
    {
        bool pending = true;
        while (pending)
        {
            string error = "";
            Bundle? bundle = null;
            yield return AssetBundleLoader.LoadAssetBundleManifest(HUResources.AssetBundleFolder, (e, b) => (error, bundle) = (e, b));
            if (string.IsNullOrEmpty(error) && bundle is not null)
            {
                pending = false;
                callback?.Invoke(bundle);
            }
            else
            {
                Report(error, onException);
                yield return WaitForContinue();
            }
        }
    }

    // Checked again after each OK, so the pass starts once the user has freed enough.
    private IEnumerator WaitForDiskSpace(long needed, Action<string>? onException)
    {
        while (DiskSpace.Shortfall(BundleCache.Current, needed) is { } shortfall)
        {
            Report(shortfall, onException);
            yield return WaitForContinue() ?? new WaitRealSeconds(1);
        }
    }

    /// <summary>The bundle cache's first location; the cache's own folder when it lists none.</summary>
    private static string GetCache() => BundleCache.Current.Locations.FirstOrDefault() ?? BundleCache.Current.Folder;

    private static void Report(string error, Action<string>? onException)
    {
        EngineLog.Error(error);
        onException?.Invoke(error);
    }

    private object? WaitForContinue() => TryContinue is null ? null : new WaitUntil(() => TryContinue?.Invoke() ?? true);

    // A stored manifest that is not usable counts as none: the cache it describes is cleared.
    private static UpdateManifest? ReadStoredManifest(string stored, UpdateManifest shipped)
    {
        if (ManifestTrust.CheckStored(stored, shipped, out var manifest) is { } problem)
            EngineLog.Error(problem);
        return manifest;
    }
}
