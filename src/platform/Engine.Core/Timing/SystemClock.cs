/*
 * Measures elapsed time from a Stopwatch timestamp taken when the instance is constructed.
 */
using System.Diagnostics;

namespace Engine.Core;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_start);
}
