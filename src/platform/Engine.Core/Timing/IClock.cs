using System.Diagnostics;

namespace Engine.Core;

/// <summary>The real time a host runs on.</summary>
public interface IClock
{
    /// <summary>Real time since the clock started.</summary>
    TimeSpan Elapsed { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_start);
}

/// <summary>A clock that moves only when told to, for deterministic tests.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;

    public TimeSpan Elapsed => TimeSpan.FromTicks(Interlocked.Read(ref _ticks));

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(by), "A clock cannot go backwards.");
        Interlocked.Add(ref _ticks, by.Ticks);
    }
}
