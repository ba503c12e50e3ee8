namespace Engine.Tweening.Tests;

/// <summary>
/// Properties every easing curve has over the whole of 0 to 1, sampled finely enough that a
/// mistyped constant in any piece of a curve breaks one of them.
/// </summary>
public class EaseCurveTests
{
    private const int Steps = 1 << 17;

    // The single-precision pieces and the decimal constants the curves have always had (the
    // bounce ones miss their ends by under a millionth) stay within this of the exact shapes.
    private const double Tolerance = 2e-5;

    private static readonly string[] s_families = ["Sine", "Quad", "Cubic", "Quart", "Quint", "Expo", "Circ", "Elastic", "Back", "Bounce"];

    // Never overshoot and never turn back.
    private static readonly string[] s_monotonic = ["Sine", "Quad", "Cubic", "Quart", "Quint", "Expo", "Circ"];

    // The in-out curve is the in curve at double speed to the middle, then the out curve.
    private static readonly string[] s_composed = ["Sine", "Quad", "Cubic", "Quart", "Quint", "Expo", "Circ", "Bounce"];

    public static TheoryData<string> Families() => [.. s_families];

    public static TheoryData<string> Monotonic() => [.. s_monotonic];

    public static TheoryData<string> Composed() => [.. s_composed];

    public static TheoryData<Easing> Curves() => [.. Enum.GetValues<Easing>()];

    private static Easing Curve(string family, string kind) => Enum.Parse<Easing>(family + kind);

    private static float At(int step) => step / (float)Steps;

    [Theory]
    [MemberData(nameof(Curves))]
    public void Every_curve_starts_at_0_ends_at_1_and_has_no_jump(Easing curve)
    {
        Assert.InRange(EaseCurves.Evaluate(curve, 0f), -1e-6f, 1e-6f);
        Assert.InRange(EaseCurves.Evaluate(curve, 1f), 1f - 1e-6f, 1f + 1e-6f);

        // A jump is a step between neighbouring samples far larger than the steps beside it; near a
        // corner or the end of a square root, neighbouring steps differ by under three times. The
        // exponential curves are pinned to their ends, a step of 2^-10 they have always had.
        var steps = new double[Steps];
        for (int i = 0; i < Steps; i++)
            steps[i] = Math.Abs(EaseCurves.Evaluate(curve, At(i + 1)) - EaseCurves.Evaluate(curve, At(i)));
        for (int i = 0; i < Steps; i++)
        {
            double beside = Math.Max(i > 0 ? steps[i - 1] : 0, i < Steps - 1 ? steps[i + 1] : 0);
            double allowed = 3 * beside + 1e-6 + (i == 0 || i == Steps - 1 ? 1.0 / 1024 : 0);
            Assert.True(steps[i] <= allowed, $"{curve} jumps by {steps[i]} between {At(i)} and {At(i + 1)}, beside steps of up to {beside}");
        }
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void The_out_curve_is_the_in_curve_turned_round_and_the_in_out_curve_is_symmetric_about_the_middle(string family)
    {
        Easing @in = Curve(family, "In"), @out = Curve(family, "Out"), inOut = Curve(family, "InOut");
        for (int i = 0; i <= Steps; i++)
        {
            float t = At(i), mirrored = At(Steps - i);
            AssertNear(1 - EaseCurves.Evaluate(@in, mirrored), EaseCurves.Evaluate(@out, t), $"{@out} at {t} against {@in} at {mirrored}");
            AssertNear(1 - EaseCurves.Evaluate(inOut, mirrored), EaseCurves.Evaluate(inOut, t), $"{inOut} at {t} against {mirrored}");
        }
    }

    [Theory]
    [MemberData(nameof(Composed))]
    public void The_in_out_curve_is_the_in_curve_at_double_speed_to_the_middle(string family)
    {
        Easing @in = Curve(family, "In"), inOut = Curve(family, "InOut");
        for (int i = 0; i < Steps / 2; i++)
        {
            float t = At(i);
            AssertNear(EaseCurves.Evaluate(@in, 2 * t) / 2, EaseCurves.Evaluate(inOut, t), $"{inOut} at {t}");
        }
    }

    [Theory]
    [MemberData(nameof(Monotonic))]
    public void Curves_that_never_overshoot_rise_all_the_way(string family)
    {
        foreach (var curve in new[] { Curve(family, "In"), Curve(family, "Out"), Curve(family, "InOut") })
        {
            float last = EaseCurves.Evaluate(curve, 0f);
            for (int i = 1; i <= Steps; i++)
            {
                float value = EaseCurves.Evaluate(curve, At(i));
                Assert.True(value >= last - 1e-7f && value <= 1f + 1e-7f, $"{curve} goes from {last} to {value} at {At(i)}");
                last = value;
            }
        }
    }

    private static void AssertNear(double expected, double actual, string what) =>
        Assert.True(Math.Abs(expected - actual) <= Tolerance, $"{what}: {actual}, not {expected}");
}
