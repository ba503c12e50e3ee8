using System.Diagnostics;
using Engine.Bundles;
using Engine.Core;
using Engine.Web;

/// <summary>
/// Fetches bundles into the bundle cache in the background, a number at once, for a game that
/// plays meanwhile: requests run and store their bundles on worker threads, progress is read from
/// their counters, and only the end comes to the main thread, in one piece of posted work. A
/// pause or cancel stops the requests and keeps what they received for the next attempt, which
/// resumes from it. The first failure stops the rest.
/// </summary>
internal sealed class BundleDownload : IContentDownload
{
    /// <summary>How long a rate is measured over before it is given anew.</summary>
    private const double RateSeconds = 0.5;

    private readonly Lock _lock = new();
    private readonly string _url;
    private readonly IReadOnlyList<UpdateItem> _items;
    private readonly Dictionary<string, long> _toFetch;
    private readonly bool _stage;
    private readonly TransferLimit _limit;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly Action<IReadOnlyList<Bundle>>? _onDone;
    // By name: the bundle loaded, or null for one only stored.
    private readonly Dictionary<string, Bundle?> _fetched = [];
    private readonly Dictionary<WebRequest, UpdateItem> _running = [];
    // By name: what a delta of a stopped or ended request took from the cached older version.
    private readonly Dictionary<string, long> _spared = [];
    private readonly List<Task> _stopping = [];
    private readonly List<Action<IContentDownload>> _answers = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly long _wholeBytes;
    private long _receivedBefore;
    private bool _ended;
    private (double At, long Received) _sample;
    private long _rate;

    /// <param name="stage">
    /// Store only, for a version that does not run yet: its bundles stream into the cache and are
    /// never loaded where the running version's templates would find them.
    /// </param>
    /// <param name="onDone">On the main thread once every bundle is in, with them in the order given, before the answer.</param>
    /// <param name="after">An earlier download of the same bundles that ended: this one's requests wait until that one's have let go of their files.</param>
    public BundleDownload(string name, string url, IReadOnlyList<UpdateItem> items, int atOnce, bool stage, Action<IReadOnlyList<Bundle>>? onDone, BundleDownload? after = null)
    {
        if (after is not null)
            _stopping.Add(after.LetGo());
        Name = name;
        _url = url;
        _items = items;
        _stage = stage;
        _onDone = onDone;
        _limit = new TransferLimit(Math.Max(1, atOnce));
        _dispatcher = Host.Current.Dispatcher;
        _toFetch = DiskSpace.ToDownloadEach(BundleCache.Current, items);
        _wholeBytes = _toFetch.Values.Sum();
    }

    public string Name { get; }

    // A bundle brought up from its cached older version by a delta fetches only what that lacks.
    public long TotalBytes
    {
        get
        {
            lock (_lock)
            {
                long spared = 0;
                foreach (var (name, bytes) in _spared)
                    spared += bytes;
                foreach (var (request, item) in _running)
                {
                    if (request.SparedBytes > 0)
                        spared += request.SparedBytes - _spared.GetValueOrDefault(item.Name);
                }
                return _wholeBytes - spared;
            }
        }
    }

    public long ReceivedBytes
    {
        get
        {
            long received = Volatile.Read(ref _receivedBefore), total = TotalBytes;
            lock (_lock)
            {
                foreach (var (request, item) in _running)
                {
                    if (_toFetch.ContainsKey(item.Name))
                        received += (long)request.DownloadedBytes;
                }
            }
            return Math.Min(received, total);
        }
    }

    public long BytesPerSecond
    {
        get
        {
            if (State != DownloadState.Running)
                return 0;
            double now = _clock.Elapsed.TotalSeconds;
            if (now - _sample.At >= RateSeconds)
            {
                long received = ReceivedBytes;
                if (_sample.At > 0)
                    _rate = (long)((received - _sample.Received) / (now - _sample.At));
                _sample = (now, received);
            }
            return _rate;
        }
    }

    public double SecondsLeft => BytesPerSecond is > 0 and var rate ? (double)(TotalBytes - ReceivedBytes) / rate : -1;

    public DownloadState State { get; private set; } = DownloadState.Running;

    public DownloadFailure Failure { get; private set; }

    public string? Error { get; private set; }

    public bool IsFinished => State is DownloadState.Done or DownloadState.Failed or DownloadState.Cancelled;

    /// <summary>Whether it has ended or is about to (its answer posted): a new ask makes a new download.</summary>
    internal bool HasEnded
    {
        get
        {
            lock (_lock)
                return _ended;
        }
    }

    // Once every request it stopped has ended; an ended download sends no more.
    private Task LetGo()
    {
        lock (_lock)
            return Task.WhenAll(_stopping);
    }

    /// <summary>Starts it: fails at once when the disk lacks room for it.</summary>
    public BundleDownload Start()
    {
        if (DiskSpace.Shortfall(BundleCache.Current, _wholeBytes) is { } shortfall)
            End(DownloadState.Failed, DownloadFailure.DiskSpace, shortfall);
        else
            SendRest();
        return this;
    }

    public void WhenFinished(Action<IContentDownload> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        lock (_lock)
        {
            if (!IsFinished)
            {
                _answers.Add(answer);
                return;
            }
        }
        _dispatcher.Post(() => answer(this));
    }

    public void Pause()
    {
        lock (_lock)
        {
            if (_ended || State != DownloadState.Running)
                return;
            State = DownloadState.Paused;
            StopAll();
        }
    }

    public void Resume()
    {
        lock (_lock)
        {
            if (_ended || State != DownloadState.Paused)
                return;
            State = DownloadState.Running;
            _sample = default;
        }
        SendRest();
    }

    public void Cancel()
    {
        lock (_lock)
        {
            if (_ended)
                return;
            StopAll();
        }
        End(DownloadState.Cancelled, DownloadFailure.None, null);
    }

    /// <summary>
    /// Stops it without an answer: the code that asked for it is going (a swap to another version),
    /// so nothing of it is called or held. What came stays on the disk.
    /// </summary>
    internal void Abandon()
    {
        lock (_lock)
        {
            _answers.Clear();
            if (_ended)
                return;
            StopAll();
        }
        End(DownloadState.Cancelled, DownloadFailure.None, null);
    }

    // Under the lock. A request stopped mid-transfer keeps what it stored for the next one to
    // resume; the next waits for it to have let go of the file.
    private void StopAll()
    {
        foreach (var (request, item) in _running)
        {
            Count(request, item);
            _stopping.Add(request.Work!);
            // One that ended just now is stored; the next attempt takes it from the cache.
            if (request.IsDone)
                request.Bundle?.Unload(unloadAllLoadedObjects: true);
            request.Dispose();
        }
        _running.Clear();
    }

    // Under the lock: what a request that stops or ends fetched, and spared by a delta.
    private void Count(WebRequest request, UpdateItem item)
    {
        if (!_toFetch.ContainsKey(item.Name))
            return;
        _receivedBefore += (long)request.DownloadedBytes;
        if (request.SparedBytes > 0)
            _spared[item.Name] = request.SparedBytes;
    }

    // Sends a request for every bundle not in yet, once those stopped before have ended.
    private void SendRest()
    {
        Task[] stopping;
        lock (_lock)
        {
            stopping = [.. _stopping];
            _stopping.Clear();
        }
        Task.WhenAll(stopping).ContinueWith(_ => Send(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Send()
    {
        var sent = new List<WebRequest>();
        lock (_lock)
        {
            if (_ended || State != DownloadState.Running)
                return;
            foreach (var item in _items)
            {
                if (_fetched.ContainsKey(item.Name) || _running.ContainsValue(item))
                    continue;
                var url = PathJoin.Join(_url, item.Name);
                var request = _stage ? WebRequest.StoreBundle(url, item.GetHash()) : WebRequest.GetBundle(url, item.GetHash());
                (request.ExpectedSize, request.ChunkTableHash, request.Limit) = (item.Size, item.GetChunks(), _limit);
                _running[request] = item;
                sent.Add(request);
            }
        }
        if (sent.Count == 0)
        {
            Completed();
            return;
        }
        foreach (var request in sent)
        {
            // A staged bundle brought up from an older one by a delta is loaded: apart from the
            // running host, so no template of the running version can resolve an asset to it.
            if (_stage)
            {
                using (ExecutionContext.SuppressFlow())
                    request.SendWebRequest();
            }
            else
            {
                request.SendWebRequest();
            }
            request.Work!.ContinueWith(_ => Ended(request), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private void Ended(WebRequest request)
    {
        bool complete = false;
        (DownloadFailure Kind, string Error)? failed = null;
        lock (_lock)
        {
            if (!_running.Remove(request, out var item))
                return; // stopped by a pause or cancel
            Count(request, item);
            if (request.IsNetworkError || request.IsHttpError)
            {
                StopAll();
                var kind = request.IsHttpError || request.Result == WebRequestResult.ConnectionError ? DownloadFailure.Network
                    : request.DiskFull ? DownloadFailure.DiskSpace : DownloadFailure.Hash;
                failed = (kind, $"The bundle '{item.Name}' of {Name} could not be fetched: {request.Error}");
            }
            else
            {
                _fetched[item.Name] = request.Bundle;
                complete = _running.Count == 0 && _fetched.Count == _items.Count;
            }
        }
        request.Dispose();
        if (failed is { } f)
            End(DownloadState.Failed, f.Kind, f.Error);
        else if (complete)
            Completed();
    }

    private void Completed()
    {
        List<Bundle> bundles;
        lock (_lock)
            bundles = [.. _items.Select(i => _fetched[i.Name]).OfType<Bundle>()];
        End(DownloadState.Done, DownloadFailure.None, null, () => _onDone?.Invoke(bundles));
    }

    // The answer goes to the main thread in one piece: what the end does there first, then the
    // state the game reads, then its answers. A cancel is the game's own, on the main thread, so
    // it shows at once.
    private void End(DownloadState state, DownloadFailure failure, string? error, Action? onMainThread = null)
    {
        lock (_lock)
        {
            if (_ended)
                return;
            _ended = true;
            // A group that did not come whole is not loaded in part; what was stored stays stored.
            if (state != DownloadState.Done)
            {
                foreach (var bundle in _fetched.Values)
                    bundle?.Unload(unloadAllLoadedObjects: true);
            }
        }
        if (error is not null)
            Log.Warning(error);
        void Finish()
        {
            onMainThread?.Invoke();
            List<Action<IContentDownload>> answers;
            lock (_lock)
            {
                (State, Failure, Error) = (state, failure, error);
                answers = [.. _answers];
                _answers.Clear();
            }
            foreach (var answer in answers)
                answer(this);
        }
        if (state == DownloadState.Cancelled)
            Finish();
        else
            _dispatcher.Post(Finish);
    }
}
