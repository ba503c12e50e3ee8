namespace Engine.Web;

/// <summary>
/// Cancels a fetch that brings fewer than a number of bytes within the stall time: a server that
/// never answers, stops halfway or only trickles. Each time enough bytes arrive the clock starts again.
/// </summary>
internal sealed class StallWatch : IDisposable
{
    private readonly CancellationTokenSource _source;
    private readonly CancellationToken _outer;
    private readonly TimeSpan _timeout;
    private readonly int _bytes;
    private long _sinceRestart;

    public StallWatch(TimeSpan timeout, int bytes, CancellationToken outer)
    {
        _outer = outer;
        _timeout = timeout;
        _bytes = Math.Max(1, bytes);
        _source = CancellationTokenSource.CreateLinkedTokenSource(outer);
        _source.CancelAfter(timeout);
    }

    public CancellationToken Token => _source.Token;

    /// <summary>True when the watch, not the caller, stopped the fetch.</summary>
    public bool Stalled => _source.IsCancellationRequested && !_outer.IsCancellationRequested;

    public void Saw(int count)
    {
        _sinceRestart += count;
        if (_sinceRestart < _bytes)
            return;
        _sinceRestart = 0;
        _source.CancelAfter(_timeout);
    }

    public string Describe(Uri uri) =>
        $"The answer from '{uri}' stalled: less than {_bytes} bytes arrived in {_timeout.TotalSeconds:0.#} s. Check the network and try again.";

    public void Dispose() => _source.Dispose();
}
