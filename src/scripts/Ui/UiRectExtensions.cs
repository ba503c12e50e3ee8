/*
 * Reads and changes a UI rectangle through its laid-out size, pivot, anchors and offsets. SetWidth
 * and SetHeight go through SetSizeDelta, which moves the offsets, while the four corner setters
 * share Place, which moves the node. No state is kept here, so each call works from the
 * rectangle's current values.
 */
using System.Numerics;
using Engine.Core;
using Engine.Ui;

/// <summary>Sizing and placing helpers for UI rectangles.</summary>
public static class UiRectExtensions
{
    public static float GetWidth(this UiRect rt) => rt.Rect.Width;

    public static float GetHeight(this UiRect rt) => rt.Rect.Height;

    public static Vector2 GetSize(this UiRect rt) => new(rt.Rect.Width, rt.Rect.Height);

    /// <summary>Resizes the rectangle keeping its pivot point where it is.</summary>
    public static void SetSizeDelta(this UiRect rt, Vector2 size)
    {
        var d = size - rt.GetSize();
        // The pivot splits the growth: with pivot (0.25, 0.5) and d (40, 0) the left edge moves
        // out 10 and the right edge 30.
        var min = rt.OffsetMin - d * rt.Pivot;
        var max = rt.OffsetMax + d * (Vector2.One - rt.Pivot);
        rt.OffsetMin = min;
        rt.OffsetMax = max;
    }

    public static void SetWidth(this UiRect rt, float w) => rt.SetSizeDelta(new Vector2(w, rt.GetHeight()));

    public static void SetHeight(this UiRect rt, float h) => rt.SetSizeDelta(new Vector2(rt.GetWidth(), h));

    public static void SetDefaultScale(this UiRect rt) => rt.Node.LocalScale = Vector3.One;

    public static void SetPivotAndAnchors(this UiRect rt, Vector2 v)
    {
        rt.Pivot = v;
        rt.AnchorMin = v;
        rt.AnchorMax = v;
    }

    public static void SetLocalPosition(this UiRect rt, Vector2 q) => rt.Node.LocalPosition = new Vector3(q, rt.Node.LocalPosition.Z);

    /// <summary>Places the rectangle's bottom-left corner on <paramref name="q"/>.</summary>
    public static void SetLeftBottomPosition(this UiRect rt, Vector2 q) => Place(rt, q, new Vector2(0f, 0f));

    public static void SetLeftTopPosition(this UiRect rt, Vector2 q) => Place(rt, q, new Vector2(0f, 1f));

    public static void SetRightBottomPosition(this UiRect rt, Vector2 q) => Place(rt, q, new Vector2(1f, 0f));

    public static void SetRightTopPosition(this UiRect rt, Vector2 q) => Place(rt, q, new Vector2(1f, 1f));

    // Puts the corner at `corner` (fractions of the rectangle) on q.
    private static void Place(UiRect rt, Vector2 q, Vector2 corner)
    {
        var size = rt.GetSize();
        // The node's position is its pivot's, so q is shifted from corner to pivot: size (100,
        // 40), pivot (0.5, 0.5) and corner (0, 1) give q + (50, -20).
        var at = q + (rt.Pivot - corner) * size;
        rt.Node.LocalPosition = new Vector3(at, rt.Node.LocalPosition.Z);
    }
}
