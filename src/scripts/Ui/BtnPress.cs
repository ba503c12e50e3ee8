using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.Ui;

/// <summary>
/// A hold-to-repeat button: while a pointer is held down on it, it fires its press callback every
/// interval with a small punch of its scale; it also reports pointer down and pointer up.
/// </summary>
public sealed class BtnPress : Behaviour
{
    private Action? press;
    private Action? up;
    private Action? down;
    private long gapMills;
    private bool onpree;
    private Vector3 oldScale;
    private long last;

    /// <summary>Fires <paramref name="action"/> at every repeat, more than <paramref name="gapMills"/> milliseconds apart.</summary>
    public void OnPressStart(Action? action, long gapMills)
    {
        press = action;
        this.gapMills = gapMills;
    }

    public void OnPreeDown(Action? a) => down = a;

    public void OnPressCancel(Action? a) => up = a;

    /// <summary>Stops repeating until the next pointer down.</summary>
    public void PressOff() => onpree = false;

    /// <summary>Removes every pointer handler of the object, other code's included, and registers this button's own again.</summary>
    public void ResetEvent()
    {
        onpree = false;
        UtilsExtend.EventCancel(Node, false);
        ListenToPointer();
    }

    protected override void OnCreated()
    {
        oldScale = Node.LocalScale;
        ListenToPointer();
    }

    protected override void OnUpdate()
    {
        if (!onpree)
            return;
        long now = UtilsExtend.CurTimeOfMills();
        if (gapMills >= now - last)
            return;
        last = now;
        Node.ScalePunch(oldScale * 0.1f, gapMills / 2000f, 10, 1f).WhenDone(() => Node.LocalScale = oldScale);
        press?.Invoke();
    }

    private void ListenToPointer()
    {
        UtilsExtend.OnEvent(SceneObject, PointerEventKind.Down, _ =>
        {
            onpree = true;
            down?.Invoke();
        });
        UtilsExtend.OnEvent(SceneObject, PointerEventKind.Up, _ =>
        {
            onpree = false;
            up?.Invoke();
        });
        UtilsExtend.OnEvent(SceneObject, PointerEventKind.Drop, _ => onpree = false);
    }
}
