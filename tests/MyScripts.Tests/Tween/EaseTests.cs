/*
 * Pins the easing curves with worked values, exact ends, bit patterns and behaviour outside the
 * normal range. Smooth, imported statically from Ease, maps a progress t to a value between two
 * ends; EasyUtil.TweenSmooth does the same for vectors, colours and quaternions. The last test
 * ties each EaseType to the tween engine's Easing of the matching name. The tests hold no state
 * beyond one shared array of progress points, so they can run in any order.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using MyTween;
using static MyTween.Ease;

namespace MyScripts.Tests.Tween;

public class EaseTests
{
    /// <summary>
    /// The expected arrays below are matched to these points by index, so changing, adding or
    /// reordering a point means recalculating every row.
    /// </summary>
    private static readonly float[] s_progress = [0.1f, 0.3f, 0.5f, 0.7f, 0.95f];

    // Each curve from 0 to 1 at the progress points above, worked out from the curve formulas.
    [Theory]
    [InlineData(EaseType.Liner, new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.95f })]
    [InlineData(EaseType.QuadIn, new[] { 0.01f, 0.09f, 0.25f, 0.49f, 0.9025f })]
    [InlineData(EaseType.QuadOut, new[] { 0.19f, 0.51f, 0.75f, 0.91f, 0.9975f })]
    [InlineData(EaseType.QuadBoth, new[] { 0.02f, 0.18f, 0.5f, 0.82f, 0.995f })]
    [InlineData(EaseType.CubicIn, new[] { 0.001f, 0.027f, 0.125f, 0.343f, 0.857375f })]
    [InlineData(EaseType.CubicOut, new[] { 0.271f, 0.657f, 0.875f, 0.973f, 0.999875f })]
    [InlineData(EaseType.CubicBoth, new[] { 0.004f, 0.108f, 0.5f, 0.892f, 0.9995f })]
    [InlineData(EaseType.QuartIn, new[] { 0.0001f, 0.0081f, 0.0625f, 0.2401f, 0.8145062f })]
    [InlineData(EaseType.QuartOut, new[] { 0.3439f, 0.7599f, 0.9375f, 0.9919f, 0.9999938f })]
    [InlineData(EaseType.QuartBoth, new[] { 0.0008f, 0.0648f, 0.5f, 0.9352f, 0.99995f })]
    [InlineData(EaseType.QuintIn, new[] { 1e-05f, 0.00243f, 0.03125f, 0.16807f, 0.7737809f })]
    [InlineData(EaseType.QuintOut, new[] { 0.40951f, 0.83193f, 0.96875f, 0.99757f, 0.9999997f })]
    [InlineData(EaseType.QuintBoth, new[] { 0.00016f, 0.03888f, 0.5f, 0.96112f, 0.999995f })]
    [InlineData(EaseType.SineIn, new[] { 0.01231166f, 0.1089935f, 0.2928932f, 0.5460095f, 0.9215409f })]
    [InlineData(EaseType.SineOut, new[] { 0.1564345f, 0.4539905f, 0.7071068f, 0.8910065f, 0.9969173f })]
    [InlineData(EaseType.SineBoth, new[] { 0.02447174f, 0.2061074f, 0.5f, 0.7938926f, 0.9938442f })]
    [InlineData(EaseType.ExpoIn, new[] { 0.001953125f, 0.0078125f, 0.03125f, 0.125f, 0.7071068f })]
    [InlineData(EaseType.ExpoOut, new[] { 0.5f, 0.875f, 0.96875f, 0.9921875f, 0.9986189f })]
    [InlineData(EaseType.ExpoBoth, new[] { 0.001953125f, 0.03125f, 0.5f, 0.96875f, 0.9990234f })]
    [InlineData(EaseType.CircIn, new[] { 0.005012563f, 0.0460608f, 0.1339746f, 0.2858572f, 0.6877501f })]
    [InlineData(EaseType.CircOut, new[] { 0.4358899f, 0.7141428f, 0.8660254f, 0.9539392f, 0.9987492f })]
    [InlineData(EaseType.CircBoth, new[] { 0.01010205f, 0.1f, 0.5f, 0.9f, 0.9974937f })]
    [InlineData(EaseType.ElasticIn, new[] { 0.001952778f, -0.003806642f, -0.01590754f, 0.1249975f, 0.3541945f })]
    [InlineData(EaseType.ElasticOut, new[] { 1.249093f, 0.8750025f, 1.015908f, 1.003807f, 0.9992858f })]
    [InlineData(EaseType.ElasticBoth, new[] { 0.0003659791f, 0.02407854f, 0.5f, 0.9759215f, 0.9990236f })]
    [InlineData(EaseType.BackIn, new[] { -0.01431422f, -0.08019954f, -0.0876975f, 0.09286774f, 0.7805912f })]
    [InlineData(EaseType.BackOut, new[] { 0.408828f, 0.9071323f, 1.087697f, 1.0802f, 1.003916f })]
    [InlineData(EaseType.BackBoth, new[] { -0.03751854f, -0.07883345f, 0.5f, 1.078833f, 1.011177f })]
    [InlineData(EaseType.BounceOut, new[] { 0.075625f, 0.680625f, 0.7656246f, 0.9306263f, 0.9845312f })]
    [InlineData(EaseType.BounceIn, new[] { 0.01187522f, 0.06937372f, 0.2343754f, 0.319375f, 0.9810937f })]
    [InlineData(EaseType.BounceBoth, new[] { 0.02999997f, 0.0450006f, 0.5f, 0.9549994f, 0.9940624f })]
    public void Every_curve_gives_its_worked_values(EaseType type, float[] expected)
    {
        // The tolerance is absolute and allows only float rounding. QuadBoth shows how a row
        // arises: at 0.3 the first half gives 2 * 0.3 * 0.3 = 0.18, and at 0.7 the mirrored second
        // half gives 1 - 0.18 = 0.82.
        for (int i = 0; i < s_progress.Length; i++)
            Assert.True(MathF.Abs(Smooth(0f, 1f, s_progress[i], type) - expected[i]) < 2e-6f, $"{type} at {s_progress[i]}: {Smooth(0f, 1f, s_progress[i], type)}, not {expected[i]}");
    }

    [Fact]
    public void Every_curve_meets_its_ends_exactly_except_where_the_bounce_constants_miss_by_less_than_a_millionth()
    {
        // These pairs must miss their end, though by less than a millionth; the check below also
        // fails if one becomes exact. All other pairs are compared without tolerance, so a tween
        // on those curves lands precisely on its target.
        var misses = new HashSet<(EaseType, float)> { (EaseType.BounceIn, 0f), (EaseType.BounceBoth, 0f), (EaseType.BounceBoth, 1f), (EaseType.BounceOut, 1f) };
        foreach (var type in Enum.GetValues<EaseType>())
        {
            foreach (float end in (float[])[0f, 1f])
            {
                float value = Smooth(0f, 1f, end, type);
                if (misses.Contains((type, end)))
                    Assert.True(value != end && MathF.Abs(value - end) < 1e-6f, $"{type} at {end}: {value}");
                else
                    Assert.True(value == end, $"{type} at {end}: {value}");
            }
        }
    }

    /// <summary>
    /// A tolerance of 0 demands the exact midpoint from BackBoth and ElasticBoth. The row just
    /// below 0.5 comes from the other half of ElasticBoth and shows that the halves join without a
    /// jump. The two single elastic rows mirror each other: ElasticOut at 0.25 and ElasticIn at
    /// 0.75 add up to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, EaseType.BounceOut, 0.76562f, 1e-5f)]
    [InlineData(0.25f, EaseType.BackIn, -0.064137f, 1e-6f)]
    [InlineData(0.5f, EaseType.BackBoth, 0.5f, 0f)]
    [InlineData(0.5f, EaseType.SineIn, 0.292893f, 1e-6f)]
    [InlineData(0.5f, EaseType.ElasticBoth, 0.5f, 0f)]
    [InlineData(0.4999999f, EaseType.ElasticBoth, 0.5f, 1e-6f)]
    [InlineData(0.25f, EaseType.ElasticOut, 0.91241f, 1e-5f)]
    [InlineData(0.75f, EaseType.ElasticIn, 0.08759f, 1e-5f)]
    public void Worked_points_of_the_curves(float t, EaseType type, float expected, float tolerance) =>
        Assert.InRange(Smooth(0f, 1f, t, type), expected - tolerance, expected + tolerance);

    [Fact]
    public void Equal_ends_stay_put_and_unknown_curve_numbers_ease_linearly()
    {
        // With equal ends the range is zero, so even curves that overshoot, such as Back and
        // Elastic, must return exactly 2 at each step.
        foreach (var type in Enum.GetValues<EaseType>())
            for (float t = 0f; t <= 1f; t += 0.05f)
                Assert.Equal(2f, Smooth(2f, 2f, t, type));
        // Numbers outside the enum fall back to the linear curve instead of throwing: 0.3 of the
        // way from 0 to 10 is 3. A curve added with the value 31 would need a different number
        // here.
        Assert.Equal(3f, Smooth(0f, 10f, 0.3f, (EaseType)31), 5);
        Assert.Equal(3f, Smooth(0f, 10f, 0.3f, (EaseType)(-1)), 5);
    }

    // Cases where single and double precision give different floats: the polynomial curves finish
    // in single precision, the sine, exponential, circular and elastic ones in double.
    [Theory]
    [InlineData(-698.77f, 269.72f, 0.87f, EaseType.QuadIn, 0x42091ed0)]
    [InlineData(-973.66f, 674.94f, 0.26f, EaseType.SineIn, 0xc451847f)]
    public void Curves_keep_their_precision(float from, float to, float t, EaseType type, uint expectedBits) =>
        Assert.Equal(BitConverter.UInt32BitsToSingle(expectedBits), Smooth(from, to, t, type));

    /// <summary>
    /// Progress is not clamped, so 1.2 gives 1.2 on the linear curve and 1.2 * 1.2 = 1.44 on
    /// QuadIn. CircIn contains the root of 1 - t * t, which would be NaN for the negative 1 - 1.44;
    /// it has to return the end value instead.
    /// </summary>
    [Fact]
    public void Past_the_end_the_formulas_extrapolate_and_the_circular_curve_holds_its_end()
    {
        Assert.Equal(1.2f, Smooth(0f, 1f, 1.2f, EaseType.Liner), 6);
        Assert.Equal(1.44f, Smooth(0f, 1f, 1.2f, EaseType.QuadIn), 5);
        Assert.Equal(1f, Smooth(0f, 1f, 1.2f, EaseType.CircIn));
    }

    [Fact]
    public void Vectors_colours_and_rotations_ease_component_by_component_without_normalising()
    {
        // Halfway between the two rotations each component is simply averaged, giving a quaternion
        // of length about 0.707. Normalising would give about 0.707 for both parts instead of 0.5,
        // so callers that need a unit rotation must normalise it themselves.
        Assert.Equal(new Quaternion(0f, 0f, 0.5f, 0.5f), EasyUtil.TweenSmooth(new Quaternion(0, 0, 0, 1), new Quaternion(0, 0, 1, 0), 0.5f, EaseType.Liner));
        // One curve factor applies to each component: QuadOut at 0.5 is 0.75, so the ends 1, 2 and
        // -4 give 0.75, 1.5 and -3. QuadIn at 0.5 is 0.25.
        Assert.Equal(new Vector2(0.75f, 1.5f), EasyUtil.TweenSmooth(Vector2.Zero, new Vector2(1f, 2f), 0.5f, EaseType.QuadOut));
        Assert.Equal(new Vector3(0.75f, 1.5f, -3f), EasyUtil.TweenSmooth(Vector3.Zero, new Vector3(1f, 2f, -4f), 0.5f, EaseType.QuadOut));
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.75f, 1f), EasyUtil.TweenSmooth(Vector4.Zero, new Vector4(1f, 2f, 3f, 4f), 0.5f, EaseType.QuadIn));
        // Colour channels are not clamped.
        Assert.Equal(new Color(1.5f, 0.5f, 0f, 1f), EasyUtil.TweenSmooth(new Color(1f, 1f, 0f, 1f), new Color(2f, 0f, 0f, 1f), 0.5f, EaseType.Liner));
        Assert.Equal(0.75f, EasyUtil.TweenSmooth(0f, 1f, 0.5f, EaseType.QuadOut));
    }

    // The value motions and the tween engine share one set of curves; each curve here must be the
    // same curve there.
    [Fact]
    public void Each_curve_is_the_motion_easing_of_the_same_name()
    {
        foreach (var type in Enum.GetValues<EaseType>())
        {
            // Names are translated before the lookup: Liner becomes Linear and QuadBoth becomes
            // QuadInOut. Enum.Parse throws when there is no such Easing, so a curve added to
            // EaseType needs a counterpart that follows this naming.
            var easing = Enum.Parse<Easing>(type == EaseType.Liner ? "Linear" : type.ToString().Replace("Both", "InOut"));
            foreach (float t in s_progress)
                Assert.Equal(Smooth(0f, 1f, t, type), EaseCurves.Evaluate(easing, t), 6);
        }
    }
}
