using Engine.Bundles;

/// <summary>
/// Fetches a pass's bundles ahead (the remote pass's downloads, the cache pass's reads): when one
/// bundle's turn comes, the requests for the next few are sent too, so they overlap. The pass
/// still takes the bundles one at a time and in order, so what it reports does not change; a
/// request fetched ahead is only handed over while it has not failed, and a failed one makes way
/// for a fresh attempt.
/// </summary>
internal sealed class BundlePrefetch : IDisposable
{
    private readonly string _url;
    private readonly List<UpdateItem> _downloads;
    private readonly Dictionary<string, int> _turn = [];
    private readonly Dictionary<string, WebRequest> _sent = [];
    private readonly int _atOnce;
    private int _nextToSend;

    /// <param name="downloads">The bundles the pass downloads, in the order it takes them.</param>
    /// <param name="atOnce">Requests running at once, the current one included; 1 fetches nothing ahead.</param>
    public BundlePrefetch(string url, IEnumerable<UpdateItem> downloads, int atOnce)
    {
        _url = url;
        _downloads = [.. downloads];
        _atOnce = Math.Max(1, atOnce);
        for (int i = 0; i < _downloads.Count; i++)
            _turn[_downloads[i].Name] = i;
    }

    /// <summary>
    /// The bundle's turn has come: its request if one was sent ahead and has not failed (the
    /// caller then owns it), else null; and the requests for the next bundles go out.
    /// </summary>
    public WebRequest? Take(UpdateItem item)
    {
        if (!_turn.TryGetValue(item.Name, out int turn))
            return null;
        WebRequest? own = null;
        if (_sent.Remove(item.Name, out var ahead))
        {
            if (!(ahead.IsDone && (ahead.IsNetworkError || ahead.IsHttpError)))
                own = ahead;
            else
                ahead.Dispose();
        }
        _nextToSend = Math.Max(_nextToSend, turn + 1);
        for (; _nextToSend < _downloads.Count && _nextToSend < turn + _atOnce; _nextToSend++)
        {
            var next = _downloads[_nextToSend];
            var request = AssetBundleLoader.CachedBundleRequest(_url, next.Name, next.GetHash(), next.Size);
            request.SendWebRequest();
            _sent[next.Name] = request;
        }
        return own;
    }

    /// <summary>
    /// A download failed: what was fetched ahead may have failed the same way (the server gone
    /// for a moment), so it goes, and each bundle whose request went with it is fetched afresh.
    /// </summary>
    public void Forget()
    {
        foreach (var (name, request) in _sent)
        {
            request.Dispose();
            _nextToSend = Math.Min(_nextToSend, _turn[name]);
        }
        _sent.Clear();
    }

    /// <summary>Releases the requests whose turn never came.</summary>
    public void Dispose() => Forget();
}
