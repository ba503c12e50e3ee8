using System.Diagnostics;
using System.Text;
using Engine.Core;
using Engine.Web;

namespace Engine.Bundles;

/// <summary>
/// One request, sent in the background and watched from frame routines on the main thread:
/// <c>yield return request.SendWebRequest();</c> resumes once it is done. Addresses may be http(s),
/// file paths, "file://" or the content folder's "jar:file://...!/assets/..." form.
/// <para>A bundle request through the cache is served from the cache without any network access
/// when it holds the name at the content hash; otherwise the bundle is fetched, checked against
/// the content hash, stored and then loaded.</para>
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly Lock _lock = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly WebForm? _form;
    private readonly BundleCache? _cache;
    private readonly CachedBundle? _cachedAs;
    private readonly bool _isBundle;
    private readonly bool _storeOnly;
    private readonly string? _contentFolder;
    private readonly Func<double> _clock;
    private readonly NetworkLimits _limits;
    private readonly SingleRangeHosts _singleRangeHosts;
    private double _sentAt;
    private long _downloaded;
    private long _spared;
    private volatile bool _done;
    private bool _sent;
    private Dictionary<string, string>? _headers;
    private byte[]? _body;

    private WebRequest(string url, HttpMethod method, WebForm? form = null, bool isBundle = false, CachedBundle? cachedAs = null, bool nameFromUrl = false, bool storeOnly = false)
    {
        _storeOnly = storeOnly;
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        _form = form;
        _isBundle = isBundle;
        var host = Host.CurrentOrNull;
        _contentFolder = host?.Options.ContentFolder;
        _limits = host is null ? new NetworkLimits() : NetworkLimits.From(host.Options.Settings);
        _singleRangeHosts = SingleRangeHosts.Of(host);
        var watch = Stopwatch.StartNew();
        _clock = host is null ? () => watch.Elapsed.TotalSeconds : () => host.Time.RealTimeSinceStartup;
        if (cachedAs is not null || nameFromUrl)
        {
            _cache = host is null ? null : BundleCache.Current;
            _cachedAs = cachedAs;
        }
    }

    public string Url { get; }

    public HttpMethod Method { get; }

    /// <summary>
    /// The body's size when the caller knows it (a bundle's size from its manifest): a longer body is
    /// then refused soon after it passes that size. 0 (the default) holds the body to the host's cap.
    /// </summary>
    public long ExpectedSize { get; set; }

    /// <summary>
    /// Shared with other requests that may not all transfer at once (see <see cref="TransferLimit"/>);
    /// null (the default) transfers at once. Set before sending.
    /// </summary>
    public TransferLimit? Limit { get; set; }

    /// <summary>
    /// For a bundle through the cache: the content hash of its chunk table (the manifest's). With it,
    /// and an older version of the bundle in the cache, only the chunks that version lacks are
    /// fetched (see <see cref="DeltaDownload"/>); the default fetches the whole bundle. Needs
    /// <see cref="ExpectedSize"/>.
    /// </summary>
    public ContentHash ChunkTableHash { get; set; }

    /// <summary>Seconds before the request gives up with a time-out error; 0 (the default) waits without limit.</summary>
    public int Timeout { get; set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>True once the request has finished, well or not. Asking also enforces <see cref="Timeout"/>.</summary>
    public bool IsDone
    {
        get
        {
            if (!_done && _sent && Timeout > 0 && _clock() - _sentAt >= Timeout)
            {
                Finish(WebRequestResult.ConnectionError, "Request timeout");
                _cancel.Cancel();
            }
            return _done;
        }
    }

    /// <summary>
    /// Every failure that is not an HTTP error status: no connection, a time-out, and an answer
    /// that cannot be used (a damaged bundle, a wrong content hash). So a caller that checks this and
    /// <see cref="IsHttpError"/> never takes a failed request for a success.
    /// </summary>
    public bool IsNetworkError => Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError;

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>What went wrong, as a sentence; null while running or after a success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status; 200 for a local file that was read, 0 when there was no answer.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Body bytes received so far; safe to read while the request runs.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _downloaded);

    /// <summary>
    /// Bytes of the bundle a delta download takes from the cached older version instead of fetching
    /// them, less its chunk table's: with <see cref="DownloadedBytes"/> they make what a whole download
    /// would fetch. 0 for a whole download, and until a delta download knows what it fetches.
    /// </summary>
    public long SparedBytes => Interlocked.Read(ref _spared);

    /// <summary>The body as UTF-8 text (a byte-order mark dropped); null before the end or for a bundle request.</summary>
    public string? Text => _body is null ? null : Encoding.UTF8.GetString(_body.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? _body.AsSpan(3) : _body);

    /// <summary>The body bytes, also those of an HTTP error answer; null before the end or for a bundle request.</summary>
    public byte[]? Bytes => _body;

    /// <summary>Whether it failed because the disk that holds the bundle cache is full.</summary>
    public bool DiskFull { get; private set; }

    /// <summary>True when the answer came from an http(s) server, not from the bundle cache or a local file.</summary>
    public bool FromNetwork { get; private set; }

    /// <summary>The bundle a bundle request produced, or null.</summary>
    public Bundle? Bundle { get; private set; }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get);

    public static WebRequest Head(string url) => new(url, HttpMethod.Head);

    /// <summary>A POST of the form's fields (URL-encoded, or multipart when a field has bytes).</summary>
    public static WebRequest Post(string url, WebForm form) => new(url, HttpMethod.Post, form ?? throw new ArgumentNullException(nameof(form)));

    /// <summary>A bundle fetched around the cache. The CRC is accepted for callers' sake; the bundle checks itself.</summary>
    public static WebRequest GetBundle(string url, uint crc = 0) => new(url, HttpMethod.Get, isBundle: true);

    /// <summary>A bundle through the cache under the address's last element and the content hash.</summary>
    public static WebRequest GetBundle(string url, ContentHash hash, uint crc = 0) =>
        new(url, HttpMethod.Get, isBundle: true, cachedAs: new CachedBundle("", hash), nameFromUrl: true);

    /// <summary>A bundle through the cache under the record's name and content hash, fetched from <paramref name="url"/> when not held.</summary>
    public static WebRequest GetBundle(string url, CachedBundle cachedBundle, uint crc = 0) =>
        new(url, HttpMethod.Get, isBundle: true, cachedAs: cachedBundle);

    /// <summary>
    /// A bundle at the address stored in the cache (named after the address's last element) and not
    /// loaded, for content that does not run yet: its body streams into the cache file, checked
    /// against the content hash, and is never held whole; <see cref="Bundle"/> stays null. A version
    /// the cache holds already counts as stored.
    /// </summary>
    public static WebRequest StoreBundle(string url, ContentHash hash) =>
        new(url, HttpMethod.Get, isBundle: true, cachedAs: new CachedBundle("", hash), nameFromUrl: true, storeOnly: true);

    /// <summary>
    /// The request's run in the background once sent; it ends when the request is done, so code off
    /// the main thread can follow it. Null until sent.
    /// </summary>
    public Task? Work { get; private set; }

    /// <summary>A response header by name, case not mattering; null when absent or before the answer.</summary>
    public string? GetResponseHeader(string name)
    {
        lock (_lock)
            return _headers?.GetValueOrDefault(name);
    }

    public IReadOnlyDictionary<string, string> GetResponseHeaders()
    {
        lock (_lock)
            return _headers is null ? new Dictionary<string, string>() : new Dictionary<string, string>(_headers, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Starts the request; yield the result from a frame routine to wait for it.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_sent)
            throw new InvalidOperationException($"The request to '{Url}' was already sent; make a new request to send again.");
        _sent = true;
        _sentAt = _clock();
        Result = WebRequestResult.InProgress;
        Work = Task.Run(RunAsync);
        return new WebRequestOperation(this);
    }

    /// <summary>Stops a running request and lets go of its body. The bundle it produced stays loaded.</summary>
    public void Dispose()
    {
        if (!_done)
            Finish(WebRequestResult.ConnectionError, "The request was released before it finished.");
        _cancel.Cancel();
        _body = null;
    }

    private async Task RunAsync()
    {
        try
        {
            var address = WebAddress.Parse(Url, _contentFolder);
            var cachedAs = CacheKey(address);
            if (cachedAs is { } key && FinishedFromCache(key, address.FilePath is { } file && _cache!.IsFolderOf(file, key.Name)))
                return;
            if (cachedAs is { } older && await TryDeltaAsync(address, older).ConfigureAwait(false))
                return;
            // A bundle for the cache is hashed while it arrives, so checking and storing it cost
            // little beyond the download itself. A cut-off download of the same version is
            // picked up where it ended.
            using var pending = cachedAs is { } store ? _cache!.BeginStore(store.Name, store.Hash, piecesPassBy: _storeOnly) : null;
            try
            {
                await FetchAsync(address, cachedAs, pending).ConfigureAwait(false);
            }
            catch (Exception e) when (e is FetchFailedException or OperationCanceledException)
            {
                pending?.KeepForResume();
                throw;
            }
        }
        catch (FetchFailedException e)
        {
            Finish(WebRequestResult.ConnectionError, e.Message);
        }
        catch (AnswerTooLargeException e)
        {
            Finish(WebRequestResult.ConnectionError, e.Message);
        }
        catch (CacheWriteException e)
        {
            DiskFull = e.DiskFull;
            Finish(WebRequestResult.DataProcessingError, e.Message);
        }
        catch (FormatException e)
        {
            Finish(WebRequestResult.ConnectionError, e.Message);
        }
        catch (Exception e) when (e is BundleLoadException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            Finish(WebRequestResult.DataProcessingError, e.Message);
        }
        catch (OperationCanceledException)
        {
            // Timed out or released: already finished.
        }
        catch (Exception e)
        {
            Finish(WebRequestResult.ConnectionError, $"The request to '{Url}' failed unexpectedly: {e.Message}");
        }
    }

    private async Task FetchAsync(WebAddress address, CachedBundle? cachedAs, PendingBundle? pending)
    {
        // Bundles are fetched by content hash as well as name, so a CDN may keep each address for good.
        var from = cachedAs is { } key ? address.WithQuery("v=" + key.Hash) : address;
        var response = await FetchOnceAsync(from, pending).ConfigureAwait(false);
        if (response.StatusCode == 416 && pending is { Started: false })
        {
            // The partial file is no beginning of what the server holds: start over.
            pending.Start(resume: false);
            Interlocked.Exchange(ref _downloaded, 0);
            response = await FetchOnceAsync(from, pending).ConfigureAwait(false);
        }
        lock (_lock)
            _headers = response.Headers;
        ResponseCode = response.StatusCode;
        FromNetwork = address.Http is not null;
        if (response.StatusCode >= 400)
        {
            // The partial file was not touched; a later attempt may still resume from it.
            if (pending is { Started: false })
                pending.KeepForResume();
            Finish(WebRequestResult.ProtocolError, response.StatusLine, _isBundle ? null : response.Body);
            return;
        }
        if (!_isBundle)
        {
            Finish(WebRequestResult.Success, null, response.Body);
            return;
        }
        if (pending is null)
        {
            Complete(Bundle.LoadFromMemory(response.Body, $"from '{address}'"));
            return;
        }
        if (_storeOnly)
        {
            CheckHash(cachedAs!.Value, pending.Finish(), address);
            pending.Commit();
            Finish(WebRequestResult.Success, null);
            return;
        }
        Complete(StoreInCache(cachedAs!.Value, pending, pending.Finish(), pending.Resumed ? pending.ReadAll() : response.Body, address));
    }

    // Brings the bundle up from an older cached version when it can; false when the whole must come.
    private async Task<bool> TryDeltaAsync(WebAddress address, CachedBundle key)
    {
        if (!ChunkTableHash.IsValid || ExpectedSize <= 0 || address.WithQuery("v=" + key.Hash).Http is not { } bundleAddress)
            return false;
        var bundle = await DeltaDownload.TryAsync(_cache!, key, bundleAddress, ChunkTableHash, ExpectedSize, _limits, _singleRangeHosts,
            received => Interlocked.Add(ref _downloaded, received), spared => Interlocked.Exchange(ref _spared, spared), Limit, _cancel.Token).ConfigureAwait(false);
        if (bundle is null)
        {
            // The whole bundle comes after all.
            Interlocked.Exchange(ref _spared, 0);
            return false;
        }
        ResponseCode = 206;
        FromNetwork = true;
        if (_storeOnly)
        {
            bundle.Unload(unloadAllLoadedObjects: true);
            Finish(WebRequestResult.Success, null);
        }
        else
        {
            Complete(bundle);
        }
        return true;
    }

    private Task<FetchResponse> FetchOnceAsync(WebAddress address, PendingBundle? pending)
    {
        var range = pending is { Started: false } ? new RangeStart(pending.PartialLength, continues => pending.Start(continues)) : null;
        return Fetcher.FetchAsync(Method, address, _form, FetchLimits.For(_limits, ExpectedSize) with { KeepBody = !_storeOnly }, received =>
        {
            // Only the answer that carries the bundle is stored; an error page is not.
            if (pending is { Started: true })
                pending.Append(received);
            Interlocked.Add(ref _downloaded, received.Length);
        }, _cancel.Token, range, Limit);
    }

    private CachedBundle? CacheKey(WebAddress address)
    {
        if (_cachedAs is not { } key)
            return null;
        if (_cache is null)
            throw new ArgumentException("A bundle request through the cache needs a running engine host, whose data folder holds the cache.");
        var name = key.Name.Length > 0 ? key.Name : address.LastElement;
        BundleName.Validate(name);
        return new CachedBundle(name, key.Hash);
    }

    // True once the cache has answered: with the bundle, or, for a request at the cache's own
    // folder (where there is nothing else to read), with why it holds none. Otherwise the bundle
    // is fetched from its address.
    private bool FinishedFromCache(CachedBundle key, bool atCache)
    {
        string? miss;
        // Checked against its hash when it was stored; whatever loads it checks it again.
        if (_storeOnly && _cache!.IsCached(key))
        {
            ResponseCode = 200;
            return Finish(WebRequestResult.Success, null);
        }
        try
        {
            var file = _cache!.ReadChecked(key.Name, key.Hash, out miss);
            if (file is not null)
            {
                var bundle = Bundle.InCache(_cache, key, file, $"'{key.Name}' from the cache");
                Interlocked.Exchange(ref _downloaded, bundle.Length);
                ResponseCode = 200;
                Complete(bundle);
                return true;
            }
        }
        catch (BundleLoadException e)
        {
            // Stored as it arrived but not a sound bundle: never served; fetch it again.
            miss = $"The cached bundle '{key.Name}' is damaged and was dropped: {e.Message}";
            _cache!.Drop(key.Name, key.Hash, miss);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            miss = $"The cached bundle '{key.Name}' cannot be read: {e.Message}";
        }
        if (atCache)
        {
            miss ??= _cache!.TakeLostReason(key) ?? $"The bundle cache does not hold '{key.Name}' at {key.Hash}.";
            Finish(WebRequestResult.DataProcessingError, miss);
            return true;
        }
        if (miss is not null)
            Log.Warning($"{miss} It is fetched again.");
        return false;
    }

    private static void CheckHash(CachedBundle key, ContentHash actual, WebAddress address)
    {
        if (actual != key.Hash)
        {
            throw new BundleLoadException(
                $"The bundle '{key.Name}' from '{address}' has the content hash {actual}, not the expected {key.Hash}; it was not stored. " +
                "The download was damaged, or the manifest and the bundles on the server do not belong together.");
        }
    }

    private Bundle StoreInCache(CachedBundle key, PendingBundle pending, ContentHash actual, byte[] file, WebAddress address)
    {
        CheckHash(key, actual, address);
        var bundle = Bundle.InCache(_cache!, key, file, $"'{key.Name}' from '{address}'");
        pending.Commit();
        return bundle;
    }

    private void Complete(Bundle bundle)
    {
        if (!Finish(WebRequestResult.Success, null, null, bundle))
            bundle.Unload(unloadAllLoadedObjects: true);
    }

    private bool Finish(WebRequestResult result, string? error, byte[]? body = null, Bundle? bundle = null)
    {
        lock (_lock)
        {
            if (_done)
                return false;
            Result = result;
            Error = error;
            _body = body;
            Bundle = bundle;
            _done = true;
            return true;
        }
    }
}
