/*
 * Blends one float towards another along a chosen easing curve. Smooth dispatches on the EaseType
 * to a private method for that curve, which gets an eased share of the distance from EaseCurves
 * and hands it to Narrow, Wide or Pinned to turn into a value; the linear case does its own blend.
 * No state is kept, so calls are independent of each other, and neither the progress nor the share
 * is clamped here. A new curve needs an enum member, a switch arm and a method that picks a blend;
 * without the arm it eases linearly.
 */
using Engine.Tweening;

namespace MyTween;

/// <summary>
/// The easing curves of the tween engine: <see cref="Smooth"/> eases one float from one value to
/// another. The curve shapes come from the shared <see cref="EaseCurves"/>; this class adds the
/// arithmetic scripts rely on: the polynomial, back and bounce curves end in single precision,
/// the sine, exponential, circular and elastic ones do their last multiply-add in double
/// precision, and the exponential and elastic ones give the end values exactly at their ends.
/// </summary>
public static class Ease
{
    /// <summary>
    /// The numbers are explicit, so inserting or reordering members leaves existing values alone.
    /// Smooth matches by member, but a number cast to this type selects its curve by value, so
    /// renumbering would change what such a cast picks.
    /// </summary>
    public enum EaseType
    {
        /// <summary>
        /// As the zero value this is what an unset EaseType field holds. It has no arm of its own
        /// in Smooth and reaches the linear curve through the default arm.
        /// </summary>
        Liner = 0,
        QuadIn = 1,
        QuadOut = 2,
        QuadBoth = 3,
        CubicIn = 4,
        CubicOut = 5,
        CubicBoth = 6,
        QuartIn = 7,
        QuartOut = 8,
        QuartBoth = 9,
        QuintIn = 10,
        QuintOut = 11,
        QuintBoth = 12,
        SineIn = 13,
        SineOut = 14,
        SineBoth = 15,
        ExpoIn = 16,
        ExpoOut = 17,
        ExpoBoth = 18,
        CircIn = 19,
        CircOut = 20,
        CircBoth = 21,
        ElasticIn = 22,
        ElasticOut = 23,
        ElasticBoth = 24,
        BackIn = 25,
        BackOut = 26,
        BackBoth = 27,
        /// <summary>
        /// Out comes before In here, unlike the other families, so a number worked out as family
        /// start plus offset picks the wrong bounce direction.
        /// </summary>
        BounceOut = 28,
        BounceIn = 29,
        BounceBoth = 30,
    }

    /// <summary>The curve <paramref name="type"/> at progress <paramref name="Lerp"/>; an unknown curve number eases linearly.</summary>
    public static float Smooth(float from, float to, float Lerp, EaseType type) => type switch
    {
        EaseType.QuadIn => QuadIn(from, to, Lerp),
        EaseType.QuadOut => QuadOut(from, to, Lerp),
        EaseType.QuadBoth => QuadBoth(from, to, Lerp),
        EaseType.CubicIn => CubicIn(from, to, Lerp),
        EaseType.CubicOut => CubicOut(from, to, Lerp),
        EaseType.CubicBoth => CubicBoth(from, to, Lerp),
        EaseType.QuartIn => QuartIn(from, to, Lerp),
        EaseType.QuartOut => QuartOut(from, to, Lerp),
        EaseType.QuartBoth => QuartBoth(from, to, Lerp),
        EaseType.QuintIn => QuintIn(from, to, Lerp),
        EaseType.QuintOut => QuintOut(from, to, Lerp),
        EaseType.QuintBoth => QuintBoth(from, to, Lerp),
        EaseType.SineIn => SineIn(from, to, Lerp),
        EaseType.SineOut => SineOut(from, to, Lerp),
        EaseType.SineBoth => SineBoth(from, to, Lerp),
        EaseType.ExpoIn => ExpoIn(from, to, Lerp),
        EaseType.ExpoOut => ExpoOut(from, to, Lerp),
        EaseType.ExpoBoth => ExpoBoth(from, to, Lerp),
        EaseType.CircIn => CircIn(from, to, Lerp),
        EaseType.CircOut => CircOut(from, to, Lerp),
        EaseType.CircBoth => CircBoth(from, to, Lerp),
        EaseType.ElasticIn => ElasticIn(from, to, Lerp),
        EaseType.ElasticOut => ElasticOut(from, to, Lerp),
        EaseType.ElasticBoth => ElasticBoth(from, to, Lerp),
        EaseType.BackIn => BackIn(from, to, Lerp),
        EaseType.BackOut => BackOut(from, to, Lerp),
        EaseType.BackBoth => BackBoth(from, to, Lerp),
        EaseType.BounceOut => BounceOut(from, to, Lerp),
        EaseType.BounceIn => BounceIn(from, to, Lerp),
        EaseType.BounceBoth => BounceBoth(from, to, Lerp),
        _ => Liner(from, to, Lerp),
    };

    /// <summary>
    /// Progress is used directly as the share, so values outside 0 to 1 extrapolate: from 0 to 10
    /// at 1.5 gives 15.
    /// </summary>
    private static float Liner(float from, float to, float time) => from + (to - from) * time;

    private static float QuadIn(float from, float to, float time) => Narrow(from, to, EaseCurves.QuadIn(time));

    private static float QuadOut(float from, float to, float time) => Narrow(from, to, EaseCurves.QuadOut(time));

    /// <summary>
    /// The members named Both use the InOut curves of EaseCurves.
    /// </summary>
    private static float QuadBoth(float from, float to, float time) => Narrow(from, to, EaseCurves.QuadInOut(time));

    private static float CubicIn(float from, float to, float time) => Narrow(from, to, EaseCurves.CubicIn(time));

    private static float CubicOut(float from, float to, float time) => Narrow(from, to, EaseCurves.CubicOut(time));

    private static float CubicBoth(float from, float to, float time) => Narrow(from, to, EaseCurves.CubicInOut(time));

    private static float QuartIn(float from, float to, float time) => Narrow(from, to, EaseCurves.QuartIn(time));

    private static float QuartOut(float from, float to, float time) => Narrow(from, to, EaseCurves.QuartOut(time));

    private static float QuartBoth(float from, float to, float time) => Narrow(from, to, EaseCurves.QuartInOut(time));

    private static float QuintIn(float from, float to, float time) => Narrow(from, to, EaseCurves.QuintIn(time));

    private static float QuintOut(float from, float to, float time) => Narrow(from, to, EaseCurves.QuintOut(time));

    private static float QuintBoth(float from, float to, float time) => Narrow(from, to, EaseCurves.QuintInOut(time));

    /// <summary>
    /// Wide takes the share as a double, so the result is rounded to float only once the start
    /// value has been added.
    /// </summary>
    private static float SineIn(float from, float to, float time) => Wide(from, to, EaseCurves.SineIn(time));

    private static float SineOut(float from, float to, float time) => Wide(from, to, EaseCurves.SineOut(time));

    private static float SineBoth(float from, float to, float time) => Wide(from, to, EaseCurves.SineInOut(time));

    private static float ExpoIn(float from, float to, float time) => Wide(from, to, EaseCurves.ExpoIn(time));

    /// <summary>
    /// Needs the raw progress as well as the share, because Pinned recognises the two ends by
    /// progress and not by what the curve returns.
    /// </summary>
    private static float ExpoOut(float from, float to, float time) => Pinned(from, to, time, EaseCurves.ExpoOut(time));

    private static float ExpoBoth(float from, float to, float time) => Pinned(from, to, time, EaseCurves.ExpoInOut(time));

    private static float CircIn(float from, float to, float time) => Wide(from, to, EaseCurves.CircIn(time));

    private static float CircOut(float from, float to, float time) => Wide(from, to, EaseCurves.CircOut(time));

    private static float CircBoth(float from, float to, float time) => Wide(from, to, EaseCurves.CircInOut(time));

    private static float ElasticIn(float from, float to, float time) => Pinned(from, to, time, EaseCurves.ElasticIn(time));

    private static float ElasticOut(float from, float to, float time) => Pinned(from, to, time, EaseCurves.ElasticOut(time));

    private static float ElasticBoth(float from, float to, float time) => Pinned(from, to, time, EaseCurves.ElasticInOut(time));

    /// <summary>
    /// A share below 0 or above 1 passes through unchanged, which lets the result travel beyond
    /// either end value.
    /// </summary>
    private static float BackIn(float from, float to, float time) => Narrow(from, to, EaseCurves.BackIn(time));

    private static float BackOut(float from, float to, float time) => Narrow(from, to, EaseCurves.BackOut(time));

    private static float BackBoth(float from, float to, float time) => Narrow(from, to, EaseCurves.BackInOut(time));

    private static float BounceOut(float from, float to, float time) => Narrow(from, to, EaseCurves.BounceOut(time));

    private static float BounceIn(float from, float to, float time) => Narrow(from, to, EaseCurves.BounceIn(time));

    private static float BounceBoth(float from, float to, float time) => Narrow(from, to, EaseCurves.BounceInOut(time));

    /// <summary>
    /// A share of 0.25 from 10 to 20 gives 12.5, and 1.1 gives 21. The float difference is rounded
    /// first, so a share of 1 can miss the target: from 100000000 to 1 the difference rounds to
    /// -100000000 and the result is 0.
    /// </summary>
    private static float Narrow(float from, float to, float share) => from + (to - from) * share;

    /// <summary>
    /// Only the multiplication and addition run in double. The difference between the two floats is
    /// still taken in single precision, so values of very different size can miss the target at
    /// share 1 here too.
    /// </summary>
    private static float Wide(float from, float to, double share) => (float)(share * (to - from) + from);

    /// <summary>
    /// The comparisons are exact: progress 0.9999, or anything outside 0 to 1, still goes through
    /// Wide. At 0 and 1 the share, already computed by the caller, is ignored, so neither the
    /// curve's own end value nor rounding in the blend can shift the result; from 100000000 to 1 at
    /// progress 1 gives exactly 1.
    /// </summary>
    private static float Pinned(float from, float to, float time, double share) =>
        time == 0f ? from : time == 1f ? to : Wide(from, to, share);
}
