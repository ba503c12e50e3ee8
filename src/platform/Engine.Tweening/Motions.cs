using Engine.Core;

namespace Engine.Tweening;

/// <summary>Starts motions of values on the current host, and stops them by target.</summary>
public static class Motions
{
    /// <summary>Moves a value from what <paramref name="getter"/> reports on the first step to <paramref name="end"/>.</summary>
    public static Motion Animate(Func<float> getter, Action<float> setter, float end, float duration) =>
        Start<float, FloatInterpolation>(getter ?? throw new ArgumentNullException(nameof(getter)), default, end, setter, duration);

    /// <inheritdoc cref="Animate(Func{float}, Action{float}, float, float)"/>
    public static Motion Animate(Func<long> getter, Action<long> setter, long end, float duration) =>
        Start<long, LongInterpolation>(getter ?? throw new ArgumentNullException(nameof(getter)), default, end, setter, duration);

    /// <inheritdoc cref="Animate(Func{float}, Action{float}, float, float)"/>
    public static Motion Animate(Func<double> getter, Action<double> setter, double end, float duration) =>
        Start<double, DoubleInterpolation>(getter ?? throw new ArgumentNullException(nameof(getter)), default, end, setter, duration);

    /// <summary>Moves a value from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static Motion Between(float start, float end, Action<float> setter, float duration) =>
        Start<float, FloatInterpolation>(null, start, end, setter, duration);

    /// <summary>
    /// Stops every active motion of the current host bound to <paramref name="target"/>, without
    /// their completion callbacks; returns how many it stopped.
    /// </summary>
    public static int StopAll(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return MotionRunner.Of(Host.Current).StopAll(target);
    }

    private static Motion Start<T, TInterpolation>(Func<T>? getter, T start, T end, Action<T> setter, float duration)
        where T : struct
        where TInterpolation : struct, IInterpolation<T>
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new ValueMotion<T, TInterpolation>(getter, start, end, setter, duration);
    }
}
