using MyScripts.Toolkit;

namespace MyScripts.Tests.Toolkit;

/// <summary>
/// Tests that install a <see cref="TestClock"/> change what every toolkit clock reader sees, so they
/// run in this collection, which runs alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ToolkitClockCollection
{
    public const string Name = "Toolkit clock";
}

/// <summary>
/// A fixed wall clock and time zone for the toolkit. Installing it re-reads the toolkit's epoch
/// in the new zone; disposing puts the machine's clock back.
/// </summary>
internal sealed class TestClock : TimeProvider, IDisposable
{
    public static readonly TimeZoneInfo China = TimeZoneInfo.FindSystemTimeZoneById("Asia/Shanghai");

    private readonly TimeZoneInfo _zone;
    private long _utcTicks;

    private TestClock(DateTimeOffset utcNow, TimeZoneInfo zone)
    {
        _zone = zone;
        _utcTicks = utcNow.UtcTicks;
    }

    /// <summary>Installs a clock reading <paramref name="utcNow"/> in <paramref name="zone"/>.</summary>
    public static TestClock Install(DateTimeOffset utcNow, TimeZoneInfo zone)
    {
        var clock = new TestClock(utcNow, zone);
        ToolkitClock.Provider = clock;
        return clock;
    }

    /// <summary>Installs a clock at a Unix time in seconds (fractions allowed).</summary>
    public static TestClock AtUnixSeconds(double unixSeconds, TimeZoneInfo zone) =>
        Install(DateTimeOffset.UnixEpoch.AddTicks((long)Math.Round(unixSeconds * TimeSpan.TicksPerSecond)), zone);

    public DateTimeOffset UtcNow
    {
        get => new(Interlocked.Read(ref _utcTicks), TimeSpan.Zero);
        set => Interlocked.Exchange(ref _utcTicks, value.UtcTicks);
    }

    public void Advance(TimeSpan by) => Interlocked.Add(ref _utcTicks, by.Ticks);

    public override DateTimeOffset GetUtcNow() => UtcNow;

    public override TimeZoneInfo LocalTimeZone => _zone;

    public void Dispose() => ToolkitClock.Provider = System;
}
