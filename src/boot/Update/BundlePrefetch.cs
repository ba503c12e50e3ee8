using Engine.Bundles;
using Engine.Web;

/// <summary>
/// Fetches a pass's bundles ahead (the remote pass's downloads, the cache pass's reads), a number
/// of them at once: the requests share one <see cref="TransferLimit"/>, and each one that ends
/// lets the next go out, whether or not the pass has taken it yet, so the work goes on while the
/// pass reports or the frame waits. The pass still takes the bundles one at a time and in order,
/// so what it reports does not change; a request fetched ahead is only handed over while it has
/// not failed, and a failed one makes way for a fresh attempt. What has arrived waits in memory
/// for its turn, up to a limit.
/// </summary>
internal sealed class BundlePrefetch : IDisposable
{
    /// <summary>Fetched ahead beyond the first few: at most this many bytes by the manifest's sizes.</summary>
    internal const long AheadBytes = 32L << 20;

    /// <summary>And at most this many bundles.</summary>
    internal const int AheadCount = 256;

    private readonly Lock _lock = new();
    private string _url;
    private readonly List<UpdateItem> _downloads;
    private readonly Dictionary<string, int> _turn = [];
    private readonly Dictionary<string, WebRequest> _ahead = [];
    private readonly HashSet<WebRequest> _running = [];
    private readonly TransferLimit _limit;
    private int _nextToSend;
    private int _current = -1;
    private long _aheadBytes;
    private bool _paused = true;

    /// <param name="downloads">The bundles the pass downloads, in the order it takes them.</param>
    /// <param name="atOnce">Downloads running at once, the current one included; 1 fetches nothing ahead.</param>
    public BundlePrefetch(string url, IEnumerable<UpdateItem> downloads, int atOnce)
    {
        _url = url;
        _downloads = [.. downloads];
        _limit = new TransferLimit(Math.Max(1, atOnce));
        for (int i = 0; i < _downloads.Count; i++)
            _turn[_downloads[i].Name] = i;
    }

    /// <summary>
    /// The bundle's turn has come: its request, sent ahead or now (the caller then owns it); null
    /// for a bundle the pass was not to fetch, and when the pass tries the same bundle again after
    /// a failure, so it makes its own attempt. More requests go out.
    /// </summary>
    public WebRequest? Take(UpdateItem item)
    {
        if (!_turn.TryGetValue(item.Name, out int turn))
            return null;
        var toSend = new List<WebRequest>();
        WebRequest? own = null;
        lock (_lock)
        {
            _paused = false;
            bool again = turn == _current;
            _current = turn;
            if (_ahead.Remove(item.Name, out var ahead))
            {
                _aheadBytes -= item.Size;
                if (!(ahead.IsDone && (ahead.IsNetworkError || ahead.IsHttpError)))
                    own = ahead;
                else
                    ahead.Dispose();
            }
            if (own is null && !again)
            {
                // The current bundle never waits behind those sent after it.
                own = Request(item, _running.Count == 0 ? _limit : null);
                _running.Add(own);
                toSend.Add(own);
            }
            _nextToSend = Math.Max(_nextToSend, turn + 1);
            TopUp(toSend);
        }
        Send(toSend);
        return own;
    }

    /// <summary>Sends the first requests now, before the pass takes a bundle, so they overlap what the pass does first.</summary>
    public void FetchAhead()
    {
        var toSend = new List<WebRequest>();
        lock (_lock)
        {
            _paused = false;
            TopUp(toSend);
        }
        Send(toSend);
    }

    /// <summary>
    /// A download failed: what was fetched ahead may have failed the same way (the server gone
    /// for a moment), so it goes, and each bundle whose request went with it is fetched afresh
    /// once the pass takes a bundle again.
    /// </summary>
    public void Forget()
    {
        lock (_lock)
        {
            foreach (var (name, request) in _ahead)
            {
                _running.Remove(request);
                request.Dispose();
                _nextToSend = Math.Min(_nextToSend, _turn[name]);
            }
            _ahead.Clear();
            _aheadBytes = 0;
            _paused = true;
        }
    }

    /// <summary>
    /// Bytes the requests fetched ahead have received so far, and those their delta downloads take
    /// from older cached versions instead, for the time the download has left.
    /// </summary>
    public (long Received, long Spared) Ahead()
    {
        long received = 0, spared = 0;
        lock (_lock)
        {
            foreach (var request in _ahead.Values)
            {
                received += (long)request.DownloadedBytes;
                spared += request.SparedBytes;
            }
        }
        return (received, spared);
    }

    /// <summary>Fetches from now on from another server; what was fetched ahead should be forgotten first.</summary>
    public void MoveTo(string url)
    {
        lock (_lock)
            _url = url;
    }

    /// <summary>Releases the requests whose turn never came.</summary>
    public void Dispose() => Forget();

    private WebRequest Request(UpdateItem item, TransferLimit? limit)
    {
        var request = AssetBundleLoader.CachedBundleRequest(_url, item.Name, item.GetHash(), item.Size, item.GetChunks());
        request.Limit = limit;
        return request;
    }

    // Under the lock. Requests looking in the cache or storing their bundle count as running
    // too, up to as many again as may transfer, so those waiting for a turn never crowd out the
    // work of those transferring.
    private void TopUp(List<WebRequest> toSend)
    {
        while (!_paused && _limit.AtOnce > 1 && _running.Count < 2 * _limit.AtOnce && _nextToSend < _downloads.Count && HasRoomFor(_downloads[_nextToSend]))
        {
            var next = _downloads[_nextToSend++];
            var request = Request(next, _limit);
            _running.Add(request);
            _ahead[next.Name] = request;
            _aheadBytes += next.Size;
            toSend.Add(request);
        }
    }

    // The first few always fit, whatever their size.
    private bool HasRoomFor(UpdateItem next) =>
        _ahead.Count < _limit.AtOnce || (_ahead.Count < AheadCount && _aheadBytes + next.Size <= AheadBytes);

    // Outside the lock, as a request that ends at once calls back on this thread.
    private void Send(List<WebRequest> requests)
    {
        foreach (var request in requests)
        {
            request.SendWebRequest();
            request.Work!.ContinueWith(_ => Ended(request), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private void Ended(WebRequest request)
    {
        var toSend = new List<WebRequest>();
        lock (_lock)
        {
            if (!_running.Remove(request))
                return;
            TopUp(toSend);
        }
        Send(toSend);
    }
}
