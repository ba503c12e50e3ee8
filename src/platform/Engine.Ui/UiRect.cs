using System.Numerics;
using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle.
/// <para>The anchors (fractions of the parent's rectangle) give the part of the parent the element
/// stretches over; the size delta is added to that; the pivot (a fraction of the element's own
/// rectangle) is the point the node's position stands for; the anchored position is the pivot's
/// offset from the anchor reference point.</para>
/// <para>The node's local position is where the element stands, so moving the node moves the element.
/// When a rectangle's size changes, its descendants keep their anchored positions: the layout follows.</para>
/// </summary>
public sealed class UiRect : Component
{
    [ThreadStatic] private static List<Vector2>? s_saved;

    [Saved] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Saved] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Saved] private Vector2 _pivot = new(0.5f, 0.5f);
    [Saved] private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    /// <summary>The size beyond the anchors' span (the whole size when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(ref _sizeDelta, value);
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var local = Node.LocalPosition;
            return new Vector2(local.X, local.Y) - AnchorReference();
        }
        set
        {
            var target = AnchorReference() + value;
            Node.LocalPosition = new Vector3(target, Node.LocalPosition.Z);
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, Node.LocalPosition.Z);
        set
        {
            var target = AnchorReference() + new Vector2(value.X, value.Y);
            Node.LocalPosition = new Vector3(target, value.Z);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + _sizeDelta * _pivot;
        }
    }

    /// <summary>The laid-out size: the anchors' span of the parent's size plus the size delta.</summary>
    public Vector2 Size => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in the element's own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The parent's rectangle that this one is laid out in; empty at the origin when the parent has none.</summary>
    public UiRect? ParentRect => Node.Parent?.SceneObject.GetComponent<UiRect>();

    /// <summary>Sets the size along one axis (0: x, 1: y) whatever the anchors span, keeping the pivot in place.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var span = ParentSize() * (_anchorMax - _anchorMin);
        var delta = _sizeDelta;
        if (axis == 0)
            delta.X = size - span.X;
        else
            delta.Y = size - span.Y;
        SizeDelta = delta;
    }

    /// <summary>Writes the four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Give room for four corners.", nameof(corners));
        var r = Rect;
        var m = Node.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>
    /// The screen point in this rectangle's local space, found where the ray through the point meets
    /// the rectangle's plane. Without a camera the screen point is taken as a world point (an overlay
    /// canvas, whose world units are pixels).
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, ViewCamera? camera, out Vector2 local)
    {
        var ray = camera is null ? new WorldRay(new Vector3(screen, -1e4f), Vector3.UnitZ) : camera.ScreenPointToRay(screen);
        local = default;
        if (!ray.IntersectPlane(Node.Position, Node.TransformDirection(Vector3.UnitZ), out float distance))
            return false;
        var world = ray.GetPoint(distance);
        var inLocal = Node.InverseTransformPoint(world);
        local = new Vector2(inLocal.X, inLocal.Y);
        return true;
    }

    /// <summary>Whether the screen point falls inside this rectangle (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 screen, ViewCamera? camera = null) =>
        ScreenPointToLocalPoint(screen, camera, out var local) && Rect.Contains(local);

    private Vector2 ParentSize() => ParentRect?.Size ?? Vector2.Zero;

    // Where the anchored position is measured from, in the parent's local space.
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null)
            return Vector2.Zero;
        var p = parent.Rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(p.X + p.Width * anchor.X, p.Y + p.Height * anchor.Y);
    }

    // Changes a layout value while this rectangle and every rectangle below it keep their anchored positions.
    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        var saved = s_saved ??= [];
        int start = saved.Count;
        Capture(this, saved);
        field = value;
        int next = start;
        Restore(this, saved, ref next);
        saved.RemoveRange(start, saved.Count - start);
    }

    private static void Capture(UiRect rect, List<Vector2> saved)
    {
        saved.Add(rect.AnchoredPosition);
        foreach (var child in rect.Node.Children)
        {
            if (child.SceneObject.GetComponent<UiRect>() is { } childRect)
                Capture(childRect, saved);
        }
    }

    private static void Restore(UiRect rect, List<Vector2> saved, ref int next)
    {
        rect.AnchoredPosition = saved[next++];
        foreach (var child in rect.Node.Children)
        {
            if (child.SceneObject.GetComponent<UiRect>() is { } childRect)
                Restore(childRect, saved, ref next);
        }
    }
}
