namespace Engine.Tweening;

/// <summary>
/// The value at a share of the way between two values; a share of exactly 1 gives the end value
/// itself. Implemented by structs, so a motion's step is compiled for its value type with the
/// arithmetic inlined.
/// </summary>
internal interface IInterpolation<T>
{
    static abstract T Between(T start, T end, float share);
}

internal readonly struct FloatInterpolation : IInterpolation<float>
{
    public static float Between(float start, float end, float share) => share == 1f ? end : start + (end - start) * share;
}

internal readonly struct DoubleInterpolation : IInterpolation<double>
{
    public static double Between(double start, double end, float share) => share == 1f ? end : start + (end - start) * share;
}

// Whole numbers round to the nearest; the difference is taken in double so that far-apart values
// do not overflow.
internal readonly struct LongInterpolation : IInterpolation<long>
{
    public static long Between(long start, long end, float share) =>
        share == 1f ? end : start + (long)Math.Round(((double)end - start) * share);
}
