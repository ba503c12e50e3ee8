namespace Engine.Tweening;

/// <summary>
/// The easing curves as functions of progress t (0 at the start, 1 at the end), giving the share
/// of the way from the start value to the end value. None clamps t: past the ends each formula is
/// evaluated as written.
/// <para>The polynomial, back and bounce curves work in single precision. The sine, exponential,
/// circular and elastic curves round their argument to single precision, evaluate the function in
/// double precision and return the double, so a caller can finish its multiply-add in double as
/// well. The decimal constants are the ones these curves have always had; the bounce ones do not
/// meet 0 and 1 exactly.</para>
/// </summary>
public static class EaseCurves
{
    private const double HalfPi = Math.PI / 2;
    private const double TwoPi = Math.PI * 2;

    /// <summary>The curve's value at <paramref name="t"/>, in single precision.</summary>
    public static float Evaluate(Easing easing, float t) => easing switch
    {
        Easing.SineIn => (float)SineIn(t),
        Easing.SineOut => (float)SineOut(t),
        Easing.SineInOut => (float)SineInOut(t),
        Easing.QuadIn => QuadIn(t),
        Easing.QuadOut => QuadOut(t),
        Easing.QuadInOut => QuadInOut(t),
        Easing.CubicIn => CubicIn(t),
        Easing.CubicOut => CubicOut(t),
        Easing.CubicInOut => CubicInOut(t),
        Easing.QuartIn => QuartIn(t),
        Easing.QuartOut => QuartOut(t),
        Easing.QuartInOut => QuartInOut(t),
        Easing.QuintIn => QuintIn(t),
        Easing.QuintOut => QuintOut(t),
        Easing.QuintInOut => QuintInOut(t),
        Easing.ExpoIn => (float)ExpoIn(t),
        Easing.ExpoOut => (float)ExpoOut(t),
        Easing.ExpoInOut => (float)ExpoInOut(t),
        Easing.CircIn => (float)CircIn(t),
        Easing.CircOut => (float)CircOut(t),
        Easing.CircInOut => (float)CircInOut(t),
        Easing.ElasticIn => (float)ElasticIn(t),
        Easing.ElasticOut => (float)ElasticOut(t),
        Easing.ElasticInOut => (float)ElasticInOut(t),
        Easing.BackIn => BackIn(t),
        Easing.BackOut => BackOut(t),
        Easing.BackInOut => BackInOut(t),
        Easing.BounceIn => BounceIn(t),
        Easing.BounceOut => BounceOut(t),
        Easing.BounceInOut => BounceInOut(t),
        _ => t,
    };

    public static float QuadIn(float t) => t * t;

    public static float QuadOut(float t) => t * (2f - t);

    public static float QuadInOut(float t) => t < 0.5f ? 2f * t * t : 2f * t * (2f - t) - 1f;

    public static float CubicIn(float t) => t * t * t;

    public static float CubicOut(float t)
    {
        float u = t - 1f;
        return u * u * u + 1f;
    }

    public static float CubicInOut(float t)
    {
        if (t < 0.5f)
            return 4f * t * t * t;
        float u = t - 1f;
        return 4f * u * u * u + 1f;
    }

    public static float QuartIn(float t) => t * t * t * t;

    public static float QuartOut(float t)
    {
        float u = t - 1f;
        return 1f - u * u * u * u;
    }

    public static float QuartInOut(float t)
    {
        if (t < 0.5f)
            return 8f * t * t * t * t;
        float u = t - 1f;
        return 1f - 8f * u * u * u * u;
    }

    public static float QuintIn(float t) => t * t * t * t * t;

    public static float QuintOut(float t)
    {
        float u = t - 1f;
        return u * u * u * u * u + 1f;
    }

    public static float QuintInOut(float t)
    {
        if (t < 0.5f)
            return 16f * t * t * t * t * t;
        float u = t - 1f;
        return 16f * u * u * u * u * u + 1f;
    }

    public static double SineIn(float t) => 1.0 - Math.Cos(Single(t * HalfPi));

    public static double SineOut(float t) => Math.Sin(Single(t * HalfPi));

    public static double SineInOut(float t) => (1.0 - Math.Cos(Single(t * Math.PI))) / 2.0;

    public static double ExpoIn(float t) => t == 0f ? 0.0 : Math.Pow(2.0, 10f * (t - 1f));

    public static double ExpoOut(float t) => t == 1f ? 1.0 : 1.0 - Math.Pow(2.0, -10f * t);

    public static double ExpoInOut(float t)
    {
        if (t == 0f)
            return 0.0;
        if (t == 1f)
            return 1.0;
        return t < 0.5f
            ? Math.Pow(2.0, 20f * t - 10f) / 2.0
            : (2.0 - Math.Pow(2.0, -20f * t + 10f)) / 2.0;
    }

    // Past the end the root's argument turns negative; it is held at 0 there, so the curve stays
    // at its end value instead of giving a value that is not a number.
    public static double CircIn(float t) => 1.0 - Root(1f - t * t);

    public static double CircOut(float t) => Root((2f - t) * t);

    public static double CircInOut(float t)
    {
        if (t < 0.5f)
            return (1.0 - Root(1f - 4f * t * t)) / 2.0;
        float v = 2f * t - 2f;
        return (Root(1f - v * v) + 1.0) / 2.0;
    }

    public static double ElasticIn(float t)
    {
        if (t == 0f)
            return 0.0;
        if (t == 1f)
            return 1.0;
        return -Math.Pow(2.0, 10f * t - 10f) * Math.Sin(Turns(3.33f * t - 3.58f));
    }

    public static double ElasticOut(float t)
    {
        if (t == 0f)
            return 0.0;
        if (t == 1f)
            return 1.0;
        return Math.Pow(2.0, -10f * t) * Math.Sin(Turns(3.33f * t - 0.25f)) + 1.0;
    }

    public static double ElasticInOut(float t)
    {
        if (t == 0f)
            return 0.0;
        if (t == 1f)
            return 1.0;
        double sine = Math.Sin(Turns(4.45f * t - 2.475f));
        return t < 0.5f
            ? -0.5 * Math.Pow(2.0, 20f * t - 10f) * sine
            : 0.5 * Math.Pow(2.0, -20f * t + 10f) * sine + 1.0;
    }

    public static float BackIn(float t) => t * t * (2.70158f * t - 1.70158f);

    public static float BackOut(float t)
    {
        float u = t - 1f;
        return u * u * (2.70158f * u + 1.70158f) + 1f;
    }

    public static float BackInOut(float t)
    {
        if (t < 0.5f)
            return t * t * (14.379636f * t - 5.189818f);
        float u = t - 1f;
        return u * u * (14.379636f * u + 5.189818f) + 1f;
    }

    public static float BounceOut(float t)
    {
        if (t < 0.363636f)
            return 7.5625f * t * t;
        if (t < 0.72727f)
            return Bump(t, 0.545454f) + 0.75f;
        if (t < 0.909091f)
            return Bump(t, 0.818182f) + 0.9375f;
        return Bump(t, 0.954545f) + 0.984375f;
    }

    public static float BounceIn(float t)
    {
        if (t > 0.636364f)
            return 1f - Bump(1f, t);
        if (t > 0.27273f)
            return 0.25f - Bump(0.454546f, t);
        if (t > 0.090909f)
            return 0.0625f - Bump(0.181818f, t);
        return 0.015625f - Bump(0.045455f, t);
    }

    public static float BounceInOut(float t)
    {
        float s = 2f * t;
        if (t < 0.5f)
        {
            if (t > 0.318182f)
                return 0.5f - HalfBump(1f, s);
            if (t > 0.136365f)
                return 0.125f - HalfBump(0.454546f, s);
            if (t > 0.045455f)
                return 0.03125f - HalfBump(0.181818f, s);
            return 0.007813f - HalfBump(0.045455f, s);
        }
        if (t < 0.681818f)
            return 0.5f + HalfBump(s, 1f);
        if (t < 0.863635f)
            return 0.875f + HalfBump(s, 1.545454f);
        if (t < 0.954546f)
            return 0.96875f + HalfBump(s, 1.818182f);
        return 0.992188f + HalfBump(s, 1.954545f);
    }

    private static float Bump(float a, float b)
    {
        float d = a - b;
        return 7.5625f * (d * d);
    }

    private static float HalfBump(float a, float b)
    {
        float d = a - b;
        return 3.78125f * (d * d);
    }

    private static float Single(double argument) => (float)argument;

    private static double Root(float argument) => Math.Sqrt(Math.Max(argument, 0f));

    private static float Turns(float turns) => (float)(turns * TwoPi);
}
