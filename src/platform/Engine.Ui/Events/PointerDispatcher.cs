using System.Numerics;
using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// Turns touches and the mouse into pointer events for the UI: each frame it finds the topmost
/// graphic under every pointer and sends down, up, click, drag, drop, enter and exit events to the
/// receivers on that graphic's object or its nearest ancestor that takes them.
/// <para>A click goes to the click receiver found at the press, if the pointer is released over it
/// again. A drag starts once the pointer has moved <see cref="DragThreshold"/> pixels; when the drag
/// goes to another object than the press, the press ends there (up, and no click).</para>
/// <para>Where the mouse acts as the first touch (a desktop), the mouse stays that pointer while its
/// button is up too: it hovers, its release is placed where the button came up, and the wheel
/// scrolls what is under it.</para>
/// </summary>
public sealed class PointerDispatcher : Behaviour
{
    private const int MouseId = -1;
    private static readonly Comparer<UiHit> s_topmostFirst = Comparer<UiHit>.Create(UiHit.TopmostFirst);

    /// <summary>Pixels a pressed pointer moves before a drag starts.</summary>
    public float DragThreshold = 10f;

    private readonly Dictionary<int, PointerEvent> _pointers = [];
    private readonly List<int> _gone = [];
    private readonly List<UiHit> _hits = [];

    /// <summary>The host's dispatcher (the one enabled last), or null.</summary>
    public static PointerDispatcher? Current => CurrentOf(Host.Current);

    public static PointerDispatcher? CurrentOf(Host host)
    {
        var all = ComponentRegistry<PointerDispatcher>.Of(host).Items;
        return all.Length > 0 ? all[^1] : null;
    }

    /// <summary>The object the last press landed on (the one that took it), or null.</summary>
    public SceneObject? SelectedObject { get; private set; }

    public void SetSelectedObject(SceneObject? obj) => SelectedObject = obj;

    /// <summary>Every graphic under the screen point on every layer that has a ray caster, topmost first.</summary>
    public void RayCastAll(Vector2 screen, List<UiHit> results)
    {
        int start = results.Count;
        foreach (var caster in ComponentRegistry<UiRayCaster>.Of(SceneObject.Host).Items)
            caster.RayCast(screen, results);
        results.Sort(start, results.Count - start, s_topmostFirst);
    }

    public void RayCastAll(PointerEvent pointer, List<UiHit> results) => RayCastAll(pointer.Position, results);

    /// <summary>Whether any UI graphic that the pointer can hit lies under the screen point.</summary>
    public bool IsOverUi(Vector2 screen)
    {
        _hits.Clear();
        RayCastAll(screen, _hits);
        return _hits.Count > 0;
    }

    /// <summary>Sends this frame's pointer events. The frame loop calls it before the per-frame calls.</summary>
    public void Process(InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var pointer = Pointer(touch.Id);
            pointer.Position = touch.Position;
            pointer.Delta = touch.Delta;
            Track(pointer, held: true, pressedNow: touch.Phase == TouchPhase.Began || !pointer.IsPressed);
        }
        bool mouseIsTouch = input.HasMouse && input.MouseActsAsTouch;
        _gone.Clear();
        foreach (var (id, pointer) in _pointers)
        {
            if (id != MouseId && !(mouseIsTouch && id == 0) && !HasTouch(input, id))
                _gone.Add(id);
        }
        foreach (var id in _gone)
        {
            var pointer = _pointers[id];
            if (pointer.IsPressed)
                Release(pointer);
            Hover(pointer, null);
            _pointers.Remove(id);
        }
        if (!input.HasMouse)
            return;
        var mouse = Pointer(mouseIsTouch ? 0 : MouseId);
        if (!mouseIsTouch || !HasTouch(input, 0))
        {
            mouse.Delta = input.MousePosition - mouse.Position;
            mouse.Position = input.MousePosition;
            Track(mouse, held: !mouseIsTouch && input.GetMouseButton(0), pressedNow: !mouseIsTouch && input.GetMouseButtonDown(0));
        }
        if (input.ScrollDelta != 0f)
        {
            mouse.ScrollDelta = input.ScrollDelta;
            Send(Find(mouse.Hit?.SceneObject, PointerEventKind.Scroll), PointerEventKind.Scroll, mouse);
        }
    }

    protected override void OnEnabled() => ComponentRegistry<PointerDispatcher>.Of(SceneObject.Host).Add(this);

    protected override void OnDisabled()
    {
        ComponentRegistry<PointerDispatcher>.Of(SceneObject.Host).Remove(this);
        _pointers.Clear();
    }

    private static bool HasTouch(InputState input, int id)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).Id == id)
                return true;
        }
        return false;
    }

    private PointerEvent Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var pointer))
            _pointers[id] = pointer = new PointerEvent(id);
        return pointer;
    }

    private void Track(PointerEvent pointer, bool held, bool pressedNow)
    {
        _hits.Clear();
        RayCastAll(pointer.Position, _hits);
        pointer.Hit = _hits.Count > 0 ? _hits[0] : null;
        Hover(pointer, pointer.Hit?.SceneObject);
        if (held && pressedNow && !pointer.IsPressed)
            Press(pointer);
        else if (held && pointer.IsPressed)
            Move(pointer);
        else if (!held && pointer.IsPressed)
            Release(pointer);
    }

    private void Press(PointerEvent pointer)
    {
        var hit = pointer.Hit?.SceneObject;
        pointer.IsPressed = true;
        pointer.IsDragging = false;
        pointer.PressPosition = pointer.Position;
        var down = Find(hit, PointerEventKind.Down);
        pointer.ClickObject = Find(hit, PointerEventKind.Click);
        pointer.PressedObject = down ?? pointer.ClickObject;
        pointer.DragObject = Find(hit, PointerEventKind.Drag) ?? Find(hit, PointerEventKind.BeginDrag);
        SelectedObject = pointer.PressedObject;
        Send(down, PointerEventKind.Down, pointer);
    }

    private void Move(PointerEvent pointer)
    {
        if (pointer.DragObject is { } target && !pointer.IsDragging
            && Vector2.Distance(pointer.Position, pointer.PressPosition) >= DragThreshold)
        {
            pointer.IsDragging = true;
            Send(target, PointerEventKind.BeginDrag, pointer);
            if (pointer.PressedObject is { } pressed && pressed != target)
            {
                Send(pressed, PointerEventKind.Up, pointer);
                pointer.PressedObject = null;
                pointer.ClickObject = null;
            }
        }
        if (pointer.IsDragging && pointer.Delta != Vector2.Zero)
            Send(pointer.DragObject, PointerEventKind.Drag, pointer);
    }

    private void Release(PointerEvent pointer)
    {
        var hit = pointer.Hit?.SceneObject;
        Send(pointer.PressedObject, PointerEventKind.Up, pointer);
        if (pointer.ClickObject is { } click && Find(hit, PointerEventKind.Click) == click)
            Send(click, PointerEventKind.Click, pointer);
        if (pointer.IsDragging)
        {
            Send(Find(hit, PointerEventKind.Drop), PointerEventKind.Drop, pointer);
            Send(pointer.DragObject, PointerEventKind.EndDrag, pointer);
        }
        pointer.IsPressed = false;
        pointer.IsDragging = false;
        pointer.PressedObject = null;
        pointer.ClickObject = null;
        pointer.DragObject = null;
    }

    private static void Hover(PointerEvent pointer, SceneObject? hit)
    {
        var over = Find(hit, PointerEventKind.Enter) ?? Find(hit, PointerEventKind.Exit);
        if (over == pointer.HoveredObject)
            return;
        var left = pointer.HoveredObject;
        pointer.HoveredObject = over;
        Send(left, PointerEventKind.Exit, pointer);
        Send(over, PointerEventKind.Enter, pointer);
    }

    // The object, from `start` up through its ancestors, with a running receiver that takes the kind.
    private static SceneObject? Find(SceneObject? start, PointerEventKind kind)
    {
        for (var node = start?.Node; node is not null; node = node.Parent)
        {
            if (Receives(node.SceneObject, kind))
                return node.SceneObject;
        }
        return null;
    }

    private static bool Receives(SceneObject obj, PointerEventKind kind)
    {
        if (!obj.Exists || !obj.ActiveInHierarchy)
            return false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IPointerReceiver receiver && IsRunning(components[i]) && receiver.Receives(kind))
                return true;
        }
        return false;
    }

    private static void Send(SceneObject? target, PointerEventKind kind, PointerEvent pointer)
    {
        if (target is null || !target.Exists)
            return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IPointerReceiver receiver || !IsRunning(components[i]) || !receiver.Receives(kind))
                continue;
            try
            {
                receiver.OnPointerEvent(kind, pointer);
            }
            catch (Exception e)
            {
                Log.Error($"{components[i]}: handling {kind} failed: {e}");
            }
            if (!target.Exists)
                return;
        }
    }

    private static bool IsRunning(Component component) => component is not Behaviour behaviour || behaviour.IsActiveAndEnabled;
}
