using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.Ui;

/// <summary>
/// Motion and curves: the geometry of small effects (a rotation along a 2D direction, arcs, random
/// curves, the neighbours of a cell) and ready-made motions of nodes, labels, bars and scroll
/// views. Motions run in the host's frame loop and return their handle for further settings.
/// </summary>
public static partial class UtilsExtend
{
    private const float DegreesPerRadian = 57.295776f;
    private const float ParabolaHeight = 100f;

    /// <summary>The rotation about z that points along the direction from <paramref name="startPoint"/> to <paramref name="endPoint"/>.</summary>
    public static Quaternion AngleByVector(Vector2 startPoint, Vector2 endPoint)
    {
        var d = endPoint - startPoint;
        return Rotation.FromEuler(0f, 0f, MathF.Atan2(d.Y, d.X) * DegreesPerRadian);
    }

    /// <summary>
    /// A point of an arc that rises <paramref name="height"/> above the straight line at
    /// <paramref name="t"/> = 0.5. The straight part stops at the ends; the arc term does not.
    /// </summary>
    public static Vector3 Parabola(Vector3 start, Vector3 end, float height, float t)
    {
        float c = Math.Clamp(t, 0f, 1f);
        return new Vector3(
            start.X + (end.X - start.X) * c,
            Arc(height, t) + start.Y + (end.Y - start.Y) * c,
            start.Z + (end.Z - start.Z) * c);
    }

    /// <inheritdoc cref="Parabola(Vector3, Vector3, float, float)"/>
    public static Vector2 Parabola(Vector2 start, Vector2 end, float height, float t)
    {
        var point = Parabola(new Vector3(start, 0f), new Vector3(end, 0f), height, t);
        return new Vector2(point.X, point.Y);
    }

    /// <summary>Flies the node along a 100-unit-high arc from where it is now to <paramref name="endPosition"/> (world positions), at an even pace.</summary>
    public static Motion DoParabola(Node self, Vector3 endPosition, float duration)
    {
        var start = self.Position;
        // The last step lands exactly on the end, so a completion callback the caller sets
        // does not have to.
        return Motions.Between(0f, 1f, t => self.Position = t == 1f ? endPosition : Parabola(start, endPosition, ParabolaHeight, t), duration)
            .WithEasing(Easing.Linear);
    }

    /// <summary>
    /// <paramref name="count"/> points of a random curve from <paramref name="start"/> (left out)
    /// to <paramref name="end"/> (the last point).
    /// </summary>
    public static Vector3[] DrawCurve(Vector3 start, Vector3 end, int count)
    {
        float r = RandomRange(0.1f, 0.5f);
        var middle = new Vector3(start.X + end.X, (start.Y + end.Y) * r, start.Z + end.Z);
        if (count <= 0)
            return [];
        var points = new Vector3[count];
        for (int i = 1; i <= count; i++)
            points[i - 1] = CalculateCubicBezierPoint(i / (float)count, start, middle, end);
        return points;
    }

    // A quadratic curve through three control points, whatever the name says.
    private static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    /// <summary>The eight cells around <paramref name="p"/> at <paramref name="gap"/> on each axis.</summary>
    public static List<Int2> EightRound(Int2 p, int gap)
    {
        unchecked
        {
            return
            [
                new(p.X, p.Y - gap), new(p.X, p.Y + gap),
                new(p.X + gap, p.Y - gap), new(p.X + gap, p.Y), new(p.X + gap, p.Y + gap),
                new(p.X - gap, p.Y + gap), new(p.X - gap, p.Y - gap), new(p.X - gap, p.Y),
            ];
        }
    }

    /// <inheritdoc cref="EightRound(Int2, int)"/>
    public static List<Vector2> EightRound(Vector2 p, int gap)
    {
        float g = gap;
        return
        [
            new(p.X, p.Y - g), new(p.X, p.Y + g),
            new(p.X + g, p.Y - g), new(p.X + g, p.Y), new(p.X + g, p.Y + g),
            new(p.X - g, p.Y + g), new(p.X - g, p.Y - g), new(p.X - g, p.Y),
        ];
    }

    /// <summary>
    /// Grows the bar to <paramref name="endVal"/>: the fill of a filled handle image (with the bar
    /// at full size), otherwise the bar's size.
    /// </summary>
    public static Motion SizeTo(UiScrollBar bar, float endVal, float duration)
    {
        var image = bar.TargetGraphic?.GetComponent<UiImage>()
            ?? throw new InvalidOperationException($"The scroll bar '{bar.Name}' has no image on its handle: set its target graphic to an object with an image.");
        if (image.Type == UiImageType.Filled)
        {
            bar.Size = 1f;
            return Motions.Animate(() => image.FillAmount, v => image.FillAmount = v, endVal, duration).BindTo(bar);
        }
        return Motions.Animate(() => bar.Size, v => bar.Size = v, endVal, duration).BindTo(bar);
    }

    /// <summary>Counts the label up (or down) to <paramref name="endVal"/> in digit groups; a label that is not a number counts from 0.</summary>
    public static Motion NumTo(UiLabel text, long endVal, float duration)
    {
        long start = long.TryParse(text.Text.Replace(",", ""), NumberStyles.Integer, Invariant, out long shown) ? shown : 0;
        return Motions.Animate(() => start, v => text.Text = NumSplit(v), endVal, duration);
    }

    /// <summary>Counts the label to <paramref name="endVal"/>; a label that is not a number is a format error.</summary>
    public static void NumTo(UiLabel text, float endVal, float duration)
    {
        float start = float.Parse(text.Text.Replace(",", ""), NumberStyles.Float, Invariant);
        if (start != endVal)
            Motions.Animate(() => start, v => text.Text = v.ToString("G7", Invariant), endVal, duration);
    }

    /// <inheritdoc cref="NumTo(UiLabel, float, float)"/>
    public static void NumTo(UiLabel text, double endVal, float duration)
    {
        double start = double.Parse(text.Text.Replace(",", ""), NumberStyles.Float, Invariant);
        if (start != endVal)
            Motions.Animate(() => start, v => text.Text = v.ToString("G15", Invariant), endVal, duration);
    }

    /// <summary>A timer of <paramref name="secs"/> seconds bound to <paramref name="form"/>, so stopping that object's motions cancels it. Set its completion callback.</summary>
    public static Motion WaitForSeconds(Component form, float secs) =>
        Motions.Between(0f, secs, static _ => { }, secs).WithEasing(Easing.Linear).BindTo(form);

    public static Motion ScrollToX(UiScrollView rect, float endVal, float duration) => rect.ScrollHorizontal(endVal, duration);

    /// <summary>
    /// Brings a view at or near its bottom (vertical position 0.1 or less) back to the bottom over
    /// one second; a view further up is left alone. <paramref name="endVal"/> and
    /// <paramref name="duration"/> are not used.
    /// </summary>
    public static void ScrollToY(UiScrollView rect, float endVal, float duration)
    {
        if (rect.VerticalNormalizedPosition > 0.1f)
            return;
        Motions.StopAll(rect);
        rect.ScrollVertical(0f, 1f);
    }

    /// <summary>
    /// A frame routine that waits <paramref name="sec"/> seconds of game time (none if 0 or less),
    /// then calls <paramref name="action"/> and waits on what it returns (one frame if nothing).
    /// </summary>
    public static IEnumerator Invoker<T>(Func<T?>? action, float sec) where T : class
    {
        if (sec > 0f)
            yield return new WaitSeconds(sec);
        yield return action?.Invoke();
    }

    private static float Arc(float height, float t) => 4f * (height * t - height * t * t);
}
