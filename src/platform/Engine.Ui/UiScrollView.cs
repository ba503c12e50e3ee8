using System.Numerics;
using Engine.Core;

namespace Engine.Ui;

public enum ScrollMovement
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stays within its edges.</summary>
    Clamped,
}

/// <summary>
/// A content rectangle moved inside a viewport rectangle by dragging (with inertia) or the mouse
/// wheel. Normalized positions run from 0 (left, bottom) to 1 (right, top) of the scrollable range;
/// <see cref="OnValueChanged"/> reports the normalized position after each frame in which the content moved.
/// </summary>
public sealed class UiScrollView : Behaviour, IPointerReceiver
{
    public UiRect? Content;

    /// <summary>The visible area; this object's own rectangle when null.</summary>
    public UiRect? Viewport;

    public bool Horizontal = true;

    public bool Vertical = true;

    public ScrollMovement Movement = ScrollMovement.Elastic;

    /// <summary>Roughly the seconds an elastic pull takes to spring back.</summary>
    public float Elasticity = 0.1f;

    public bool Inertia = true;

    /// <summary>The share of its speed a flung content keeps after one second.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>UI units moved per wheel notch: about three lines of text, as desktops scroll.</summary>
    public float ScrollSensitivity = 60f;

    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _lastPosition;
    private Vector2 _lastNormalized;
    private bool _reported;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Content speed in UI units per second.</summary>
    public Vector2 Velocity { get; set; }

    public UiRect ViewRect => Viewport ?? SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    public bool Receives(PointerEventKind kind) => Content is not null
        && kind is PointerEventKind.Down or PointerEventKind.BeginDrag or PointerEventKind.Drag or PointerEventKind.EndDrag or PointerEventKind.Scroll;

    public void OnPointerEvent(PointerEventKind kind, PointerEvent pointer)
    {
        if (Content is null)
            return;
        switch (kind)
        {
            case PointerEventKind.Down:
                Velocity = Vector2.Zero;
                break;
            case PointerEventKind.BeginDrag when ViewRect.ScreenPointToLocalPoint(pointer.PressPosition, Camera(), out var start):
                _dragging = true;
                Velocity = Vector2.Zero;
                _pointerStart = start;
                _contentStart = Content.AnchoredPosition;
                break;
            case PointerEventKind.Drag when _dragging && ViewRect.ScreenPointToLocalPoint(pointer.Position, Camera(), out var now):
                var target = _contentStart + Axes(now - _pointerStart);
                MoveContent(target - Content.AnchoredPosition, elastic: Movement == ScrollMovement.Elastic);
                break;
            case PointerEventKind.EndDrag:
                _dragging = false;
                break;
            // A notch moves the content a step, stopped past the edge as a drag is, and let go at once.
            case PointerEventKind.Scroll when !_dragging:
                var delta = Vertical ? new Vector2(0, -pointer.ScrollDelta) : new Vector2(pointer.ScrollDelta, 0);
                Velocity = Vector2.Zero;
                MoveContent(Axes(delta * ScrollSensitivity), elastic: Movement == ScrollMovement.Elastic);
                break;
        }
    }

    protected override void OnLateUpdate()
    {
        if (Content is null)
            return;
        float dt = SceneObject.Host.Time.UnscaledDeltaTime;
        var position = Content.AnchoredPosition;
        if (!_dragging && dt > 0f)
        {
            var offset = Offset();
            var velocity = Velocity;
            var move = Vector2.Zero;
            for (int axis = 0; axis < 2; axis++)
            {
                float outside = axis == 0 ? offset.X : offset.Y;
                ref float v = ref axis == 0 ? ref velocity.X : ref velocity.Y;
                ref float m = ref axis == 0 ? ref move.X : ref move.Y;
                if (Movement == ScrollMovement.Elastic && outside != 0f)
                {
                    // Spring back towards the edge; a tiny remainder snaps.
                    float k = 1f - MathF.Exp(-dt / MathF.Max(Elasticity, 0.001f) * 3f);
                    m = MathF.Abs(outside) < 0.5f ? outside : outside * k;
                    v = 0f;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                        v = 0f;
                    m = v * dt;
                }
                else
                {
                    v = 0f;
                }
            }
            Velocity = velocity;
            if (move != Vector2.Zero)
                MoveContent(Axes(move), elastic: false);
        }
        else if (_dragging && Inertia && dt > 0f)
        {
            var speed = (position - _lastPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, speed, MathF.Min(1f, dt * 10f));
        }
        position = Content.AnchoredPosition;
        var normalized = NormalizedPosition;
        if (position != _lastPosition || normalized != _lastNormalized || !_reported)
        {
            bool first = !_reported;
            _reported = true;
            _lastPosition = position;
            _lastNormalized = normalized;
            if (!first)
                OnValueChanged.Invoke(normalized);
        }
    }

    private ViewCamera? Camera() => GetComponent<UiGraphic>()?.Layer?.EffectiveCamera ?? SceneObject.GetComponentInParent<Canvas>()?.EffectiveCamera;

    private Vector2 Axes(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    // Moves the content by a delta, then keeps it inside the viewport (clamped) or lets it stretch past (elastic drags).
    private void MoveContent(Vector2 delta, bool elastic)
    {
        var content = Content!;
        var position = content.AnchoredPosition + delta;
        content.AnchoredPosition = position;
        if (Movement == ScrollMovement.Unrestricted)
            return;
        var offset = Offset();
        if (offset == Vector2.Zero)
            return;
        if (Movement == ScrollMovement.Clamped || !elastic)
        {
            if (Movement == ScrollMovement.Clamped)
                content.AnchoredPosition = position + offset;
            return;
        }
        var (viewMin, viewMax, _, _) = Bounds();
        var size = viewMax - viewMin;
        content.AnchoredPosition = position + offset - new Vector2(Rubber(offset.X, size.X), Rubber(offset.Y, size.Y));
    }

    // How far a pull past the edge shows: less and less the further it goes.
    private static float Rubber(float offset, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(offset) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(offset);

    // What to add to the content's position to bring it back within the viewport.
    private Vector2 Offset()
    {
        var (viewMin, viewMax, contentMin, contentMax) = Bounds();
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            bool enabled = axis == 0 ? Horizontal : Vertical;
            if (!enabled)
                continue;
            float vMin = axis == 0 ? viewMin.X : viewMin.Y, vMax = axis == 0 ? viewMax.X : viewMax.Y;
            float cMin = axis == 0 ? contentMin.X : contentMin.Y, cMax = axis == 0 ? contentMax.X : contentMax.Y;
            float pivot = axis == 0 ? Content!.Pivot.X : Content!.Pivot.Y;
            float extra = (vMax - vMin) - (cMax - cMin);
            if (extra > 0f)
            {
                // Content smaller than the view: it is held where its pivot says.
                cMin -= extra * pivot;
                cMax += extra * (1f - pivot);
            }
            float o = cMin > vMin ? vMin - cMin : cMax < vMax ? vMax - cMax : 0f;
            if (axis == 0)
                offset.X = o;
            else
                offset.Y = o;
        }
        return ToContentParent(offset);
    }

    private float Normalized(int axis)
    {
        if (Content is null)
            return 0f;
        var (viewMin, viewMax, contentMin, contentMax) = Bounds();
        float vMin = axis == 0 ? viewMin.X : viewMin.Y, vMax = axis == 0 ? viewMax.X : viewMax.Y;
        float cMin = axis == 0 ? contentMin.X : contentMin.Y, cMax = axis == 0 ? contentMax.X : contentMax.Y;
        float hidden = (cMax - cMin) - (vMax - vMin);
        if (hidden <= 0f)
            return vMin > cMin + 0.001f ? 1f : 0f;
        return (vMin - cMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null)
            return;
        var (viewMin, viewMax, contentMin, contentMax) = Bounds();
        float vMin = axis == 0 ? viewMin.X : viewMin.Y, vMax = axis == 0 ? viewMax.X : viewMax.Y;
        float cMin = axis == 0 ? contentMin.X : contentMin.Y, cMax = axis == 0 ? contentMax.X : contentMax.Y;
        float hidden = (cMax - cMin) - (vMax - vMin);
        float shift = vMin - value * hidden - cMin;
        if (MathF.Abs(shift) < 1e-4f)
            return;
        var delta = axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift);
        Content.AnchoredPosition += ToContentParent(delta);
    }

    // The viewport's and the content's extents, in the viewport's local space.
    private (Vector2 ViewMin, Vector2 ViewMax, Vector2 ContentMin, Vector2 ContentMax) Bounds()
    {
        var view = ViewRect;
        var viewRect = view.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content!.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = view.Node.InverseTransformPoint(corner);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }
        return (viewRect.Min, viewRect.Max, min, max);
    }

    // A movement measured in the viewport's space, in the space of the content's parent.
    private Vector2 ToContentParent(Vector2 delta)
    {
        if (delta == Vector2.Zero)
            return delta;
        var view = ViewRect.Node;
        var parent = Content!.Node.Parent;
        if (parent is null || parent == view)
            return delta;
        var worldDelta = view.TransformPoint(new Vector3(delta, 0)) - view.TransformPoint(Vector3.Zero);
        var local = parent.InverseTransformPoint(parent.Position + worldDelta) - parent.InverseTransformPoint(parent.Position);
        return new Vector2(local.X, local.Y);
    }
}
