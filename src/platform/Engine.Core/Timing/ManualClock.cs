namespace Engine.Core;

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
