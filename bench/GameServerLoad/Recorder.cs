namespace GameServerLoad;

/// <summary>The round trips and failures of one phase, per transport; any thread adds.</summary>
internal sealed class Phase
{
    private readonly Lock _lock = new();
    private readonly List<double> _milliseconds = [];
    private int _lost;
    private int _wrong;

    public void Add(TimeSpan roundTrip)
    {
        lock (_lock)
            _milliseconds.Add(roundTrip.TotalMilliseconds);
    }

    public void Lost() => Interlocked.Increment(ref _lost);

    public void Wrong() => Interlocked.Increment(ref _wrong);

    public (int Echoes, double P50, double P99, double Max, int Lost, int Wrong) Summary()
    {
        double[] sorted;
        lock (_lock)
            sorted = [.. _milliseconds.Order()];
        double At(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return (sorted.Length, At(0.5), At(0.99), sorted.Length == 0 ? double.NaN : sorted[^1], _lost, _wrong);
    }
}

/// <summary>Where the clients of one transport record: the phase under way.</summary>
internal sealed class Recorder
{
    private volatile Phase _current = new();

    public Phase Current => _current;

    /// <summary>Starts a new phase and returns the one that ended.</summary>
    public Phase Next()
    {
        var ended = _current;
        _current = new Phase();
        return ended;
    }
}
