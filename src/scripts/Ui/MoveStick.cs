using System.Numerics;
using Engine.Core;
using Engine.Ui;

/// <summary>
/// An on-screen joystick. A touch that lands in the area (the parent's rectangle) and moves puts
/// the base under the finger; while the finger stays down the knob follows it inside a circle and
/// the joystick reports a unit direction and an angle every frame; lifting every finger ends it.
/// </summary>
public sealed class MoveStick : Behaviour
{
    // Screen distance in pixels a touch must move before a drag begins.
    private static float deltaMin = 0.5f;

    private float radius;

    /// <summary>Every frame of a drag: the knob's angle in degrees, counter-clockwise from +x, 0 to 360.</summary>
    public Action<float>? onDraging;

    /// <summary>Every frame of a drag: the knob's unit direction.</summary>
    public Action<Vector2>? dragDirection;

    public Action? onEndDrag;

    public Action? onBeginDrag;

    private bool worldCamera;
    private Action? dragEvent;
    private Vector3 direction;

    /// <summary>Hide the base and knob at the end of a drag and show them at its start.</summary>
    public bool endFade = true;

    /// <summary>Keep the knob on the circle rather than anywhere inside it.</summary>
    public bool onCircle;

    private bool open = true;
    private UiRect? parentRect;
    private UiRect? selfRect;
    [Saved] private UiRect? center;
    private UiImage? selfImg;
    private UiImage? centerImg;
    private bool lastTouch;
    private bool drag;
    private Vector3 lastClickPosition;

    public float GetRadius() => radius;

    /// <summary>While closed the joystick does nothing at all: a running drag is neither continued nor ended.</summary>
    public void SetOpen(bool open) => this.open = open;

    public void SetAlpha(bool a)
    {
        if (!endFade)
            return;
        if (selfImg is not null)
            selfImg.Enabled = a;
        if (centerImg is not null)
            centerImg.Enabled = a;
    }

    public bool InRectRange(Vector2 screenPos) => parentRect!.ContainsScreenPoint(screenPos, Camera());

    /// <summary>Moves the base under the screen point when the area holds it.</summary>
    public bool SetCirclePosition(Vector2 screenPos)
    {
        if (!InRectRange(screenPos))
            return false;
        selfRect!.AnchoredPosition = ScreenPosToLocalPos(parentRect!, screenPos);
        return true;
    }

    public void SetCenter(Vector2 screenPos)
    {
        center!.AnchoredPosition = ScreenPosToLocalPos(selfRect!, screenPos);
        FlashPosition();
    }

    public Vector2 ScreenPosToLocalPos(UiRect rectangle, Vector2 screenPos)
    {
        rectangle.ScreenPointToLocalPoint(screenPos, Camera(), out var local);
        return local;
    }

    protected override void OnCreated()
    {
        selfRect = GetComponent<UiRect>();
        parentRect = Node.Parent?.SceneObject.GetComponent<UiRect>();
    }

    protected override void OnStart()
    {
        worldCamera = Node.Root.SceneObject.GetComponent<Canvas>() is { } canvas && canvas.RenderMode != CanvasRenderMode.Overlay;
        center ??= Node.GetChild(0).SceneObject.GetComponent<UiRect>();
        radius = 0.5f * selfRect!.Rect.Width;
        dragEvent = DragReport;
        selfImg = selfRect.GetComponent<UiImage>();
        centerImg = center?.GetComponent<UiImage>();
    }

    protected override void OnUpdate()
    {
        if (!open)
            return;
        if (GameInput.TouchCount == 0)
        {
            if (lastTouch && drag)
            {
                center!.Node.LocalPosition = Vector3.Zero;
                onEndDrag?.Invoke();
                SetAlpha(false);
            }
            lastTouch = false;
            drag = false;
            return;
        }
        var p = GameInput.GetTouch(0).Position;
        if (!lastTouch)
        {
            if (InRectRange(p))
            {
                lastClickPosition = new Vector3(p, 0f);
                lastTouch = true;
            }
            return;
        }
        if (drag)
        {
            SetCenter(p);
            dragEvent?.Invoke();
        }
        else if (Vector3.Distance(lastClickPosition, new Vector3(p, 0f)) >= deltaMin)
        {
            SetCirclePosition(p);
            drag = true;
            SetAlpha(true);
            onBeginDrag?.Invoke();
        }
    }

    // Keeps the knob inside the circle (or on it) and notes its direction.
    private void FlashPosition()
    {
        var q = center!.Node.LocalPosition;
        direction = q.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(q);
        if (onCircle || q.X * q.X + q.Y * q.Y > radius * radius)
            center.Node.LocalPosition = direction * radius;
    }

    private void DragReport()
    {
        dragDirection?.Invoke(new Vector2(direction.X, direction.Y));
        if (onDraging is null)
            return;
        var knob = center!.Node.LocalPosition;
        float angle = MathF.Atan2(knob.Y, knob.X) * (180f / MathF.PI);
        onDraging(angle < 0f ? angle + 360f : angle);
    }

    private ViewCamera? Camera() => worldCamera ? ViewCamera.Main : null;
}
