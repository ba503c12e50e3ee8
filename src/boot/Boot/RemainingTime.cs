using System.Globalization;

/// <summary>
/// The boot screen's estimate of the time a download has left: the bytes still to come divided
/// by the rate they were fetched at over the last few seconds, so one slow or fast frame does not
/// make it jump. The rate comes from the bytes fetched, not from the fall of the bytes left, which
/// also falls at once when a delta download learns how few bytes it needs.
/// Unknown (null) while nothing is left to fetch or the rate has not been seen for long enough,
/// and under a second, when a count of "0:01" would only flicker before the end.
/// Keeps a fixed ring of samples, so it allocates nothing per frame.
/// </summary>
internal sealed class RemainingTime
{
    public const double WindowSeconds = 3;
    private const double MinimumSpan = 1;
    private const double SampleEvery = 0.1;
    private const double ShownFrom = 1;
    private const int Capacity = 40;

    private readonly double[] _times = new double[Capacity];
    private readonly long[] _fetched = new long[Capacity];
    private int _first;
    private int _count;

    /// <summary>
    /// Takes the bytes fetched so far and those left at <paramref name="now"/> (seconds) and gives
    /// the seconds left, or null when unknown. Fewer bytes fetched than before start the count afresh.
    /// </summary>
    public double? Update(double now, long bytesFetched, long bytesLeft)
    {
        if (bytesLeft <= 0 || (_count > 0 && bytesFetched < _fetched[Index(_count - 1)]))
            _count = 0;
        if (bytesLeft <= 0)
            return null;
        if (_count == 0 || now - _times[Index(_count - 1)] >= SampleEvery)
            Add(now, bytesFetched);
        while (_count > 1 && now - _times[Index(1)] >= WindowSeconds)
        {
            _first = Index(1);
            _count--;
        }
        double span = now - _times[_first];
        long done = bytesFetched - _fetched[_first];
        if (span < MinimumSpan || done <= 0)
            return null;
        double seconds = bytesLeft * span / done;
        return seconds < ShownFrom ? null : seconds;
    }

    /// <summary>The time as m:ss, or h:mm:ss past an hour, in whole seconds rounded up, put into <paramref name="format"/> ("剩余时间 {0}").</summary>
    public static string Text(double seconds, string format)
    {
        long total = (long)Math.Ceiling(Math.Min(seconds, 99 * 3600));
        var time = total >= 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", total / 3600, total / 60 % 60, total % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", total / 60, total % 60);
        return string.Format(CultureInfo.InvariantCulture, format, time);
    }

    private void Add(double now, long bytesFetched)
    {
        if (_count == Capacity)
        {
            _first = Index(1);
            _count--;
        }
        int at = Index(_count);
        _times[at] = now;
        _fetched[at] = bytesFetched;
        _count++;
    }

    private int Index(int offset) => (_first + offset) % Capacity;
}
