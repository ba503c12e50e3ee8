using System.Globalization;

namespace GameServer;

/// <summary>
/// Logs events of one kind at most once an interval: the first at once, and when the interval is
/// over the latest of the others with how many there were, so a flood costs a few lines.
/// </summary>
internal sealed class LogThrottle(Action<string> log, TimeSpan interval)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Kind> _kinds = [];

    public void Report(string kind, string line)
    {
        long now = Environment.TickCount64;
        lock (_lock)
        {
            if (!_kinds.TryGetValue(kind, out var state))
                _kinds[kind] = state = new Kind { LoggedAt = now - (long)interval.TotalMilliseconds };
            state.Latest = line;
            state.Waiting++;
            Flush(state, now);
        }
    }

    /// <summary>Logs what waited out its interval; called now and then.</summary>
    public void Flush()
    {
        long now = Environment.TickCount64;
        lock (_lock)
        {
            foreach (var state in _kinds.Values)
                Flush(state, now);
        }
    }

    private void Flush(Kind state, long now)
    {
        if (state.Waiting == 0 || now - state.LoggedAt < interval.TotalMilliseconds)
            return;
        log(state.Waiting == 1 ? state.Latest : string.Create(CultureInfo.InvariantCulture,
            $"{state.Latest} ({state.Waiting} times in the last {interval.TotalSeconds:0.#} s)"));
        state.LoggedAt = now;
        state.Waiting = 0;
    }

    private sealed class Kind
    {
        public long LoggedAt;
        public string Latest = "";
        public int Waiting;
    }
}
