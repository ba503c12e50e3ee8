namespace Engine.Tweening;

/// <summary>The value at a share of the way between two values; a share of exactly 1 gives the end value itself.</summary>
internal static class Interpolation
{
    public static readonly Func<float, float, float, float> Float =
        static (start, end, share) => share == 1f ? end : start + (end - start) * share;

    public static readonly Func<double, double, float, double> Double =
        static (start, end, share) => share == 1f ? end : start + (end - start) * share;

    // Whole numbers round to the nearest; the difference is taken in double so that far-apart
    // values do not overflow.
    public static readonly Func<long, long, float, long> Long =
        static (start, end, share) => share == 1f ? end : start + (long)Math.Round(((double)end - start) * share);
}
