using System.Collections;
using System.Globalization;
using Engine.Bundles;
using Engine.Core;

/// <summary>
/// Fetches one thing per call through a web request: a bundle (through the bundle cache or
/// around it), a file size, the dependency manifest bundle, a text or bytes. Each call makes one
/// attempt and reports once through its callback, whose first argument is the error text.
/// </summary>
public static class AssetBundleLoader
{
    /// <summary>
    /// A bundle at join(url, name) through the bundle cache, keeping the download counters. With its
    /// <paramref name="size"/> from the manifest, a longer answer is refused as soon as it passes it;
    /// with its <paramref name="chunks"/> too (the chunk table's hash), an older cached version is
    /// brought up to date by fetching only the chunks it lacks.
    /// </summary>
    public static IEnumerator LoadAssetBundle(string url, string assetBundleName, ContentHash hash128, uint CRC, Action<string, Bundle?>? callback, long size = 0, ContentHash chunks = default)
    {
        var cache = BundleCache.Current;
        while (!cache.Ready)
            yield return null;

        var request = CachedBundleRequest(url, assetBundleName, hash128, size, chunks);
        request.SendWebRequest();
        yield return WatchCachedBundle(request, assetBundleName, hash128, callback);
    }

    /// <summary>The request a cached bundle load makes, not yet sent. No bundle is checked against a CRC; the content hash vouches for it.</summary>
    internal static WebRequest CachedBundleRequest(string url, string assetBundleName, ContentHash hash128, long size, ContentHash chunks = default)
    {
        var request = WebRequest.GetBundle(PathJoin.Join(url, assetBundleName), hash128, crc: 0);
        request.ExpectedSize = size;
        request.ChunkTableHash = chunks;
        return request;
    }

    /// <summary>The rest of a cached bundle load, for a request sent already (by the load itself or ahead of it); the load owns and releases it.</summary>
    internal static IEnumerator WatchCachedBundle(WebRequest sent, string assetBundleName, ContentHash hash128, Action<string, Bundle?>? callback)
    {
        using var request = sent;
        var cache = BundleCache.Current;
        // A request fetched ahead may have bytes in already; they count from the start.
        AssetBundleUpdate.downloadSize = (long)request.DownloadedBytes;
        AssetBundleUpdate.downloadSpared = request.SparedBytes;
        // Waits a frame at a time, but goes on at once when the request ends within the frame.
        var wait = new NextFrameOrDone(request);
        while (!request.IsDone)
        {
            double start = GameTime.RealTimeSinceStartup;
            yield return wait.Arm();
            if (Failed(request))
            {
                callback?.Invoke(request.Error ?? "", null);
                yield break;
            }
            AssetBundleUpdate.downloadSpared = request.SparedBytes;
            long received = (long)request.DownloadedBytes;
            long delta = received - AssetBundleUpdate.downloadSize;
            if (delta != 0)
            {
                // A frame that took no measurable time gives no speed rather than an infinite one.
                float elapsed = (float)(GameTime.RealTimeSinceStartup - start);
                if (elapsed > 0f)
                    AssetBundleUpdate.downloadSpeed = (long)(delta / elapsed);
                AssetBundleUpdate.downloadSize = received;
            }
        }
        if (Failed(request))
        {
            callback?.Invoke(request.Error ?? "", null);
            yield break;
        }
        long total = (long)request.DownloadedBytes;
        if (total != AssetBundleUpdate.downloadSize)
            AssetBundleUpdate.downloadSize = total;
        AssetBundleUpdate.downloadSpared = request.SparedBytes;
        if (request.FromNetwork)
            BootDownloads.Count(total);
        cache.ClearOtherCachedVersions(assetBundleName, hash128);
        callback?.Invoke("", request.Bundle);
    }

    /// <summary>A bundle at join(url, name), around the cache.</summary>
    public static IEnumerator LoadAssetBundle(string url, string assetBundleName, uint CRC, Action<string, Bundle?>? callback) =>
        LoadUncached(() => WebRequest.GetBundle(PathJoin.Join(url, assetBundleName), crc: 0), callback);

    /// <summary>A bundle at url itself, through the cache under the record's name and content hash.</summary>
    public static IEnumerator LoadAssetBundle(string url, CachedBundle cachedAssetBundle, uint CRC, Action<string, Bundle?>? callback) =>
        LoadUncached(() => WebRequest.GetBundle(url, cachedAssetBundle, crc: 0), callback);

    /// <summary>The size from a HEAD answer's Content-Length; 0 when it is missing or not a number.</summary>
    public static IEnumerator LoadAssetBundleSize(string url, Action<string, long>? callback)
    {
        using var request = WebRequest.Head(url);
        yield return request.SendWebRequest();
        if (Failed(request))
        {
            callback?.Invoke(request.Error ?? "", -1);
            yield break;
        }
        long size = long.TryParse(request.GetResponseHeader("CONTENT-LENGTH"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? n : 0;
        callback?.Invoke("", size);
    }

    /// <summary>The bundle named after the address's last element, which holds the dependency manifest.</summary>
    public static IEnumerator LoadAssetBundleManifest(string url, Action<string, Bundle?>? callback)
    {
        yield return LoadAssetBundle(url, Path.GetFileNameWithoutExtension(url.TrimEnd('/', '\\')), 0, callback);
    }

    public static IEnumerator LoadTextAsset(string url, Action<string?, string?>? callback) =>
        LoadBody(url, request => request.Text, callback);

    public static IEnumerator LoadByteAsset(string url, Action<string?, byte[]?>? callback) =>
        LoadBody(url, request => request.Bytes, callback);

    private static IEnumerator LoadUncached(Func<WebRequest> make, Action<string, Bundle?>? callback)
    {
        var cache = BundleCache.Current;
        while (!cache.Ready)
            yield return null;
        using var request = make();
        yield return request.SendWebRequest();
        if (Failed(request))
            callback?.Invoke(request.Error ?? "", null);
        else
            callback?.Invoke("", request.Bundle);
    }

    private static IEnumerator LoadBody<T>(string url, Func<WebRequest, T?> body, Action<string?, T?>? callback)
    {
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (Failed(request))
            callback?.Invoke(request.Error ?? "", default);
        else
            callback?.Invoke(null, body(request));
    }

    private static bool Failed(WebRequest request) => request.IsNetworkError || request.IsHttpError;
}
