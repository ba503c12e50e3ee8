using System.Numerics;
using Engine.Core;

namespace Engine.Ui;

/// <summary>The state of one pointer (a finger or the mouse) as UI elements see it.</summary>
public sealed class PointerEvent
{
    public PointerEvent(int pointerId) => PointerId = pointerId;

    /// <summary>The touch id, or -1 for the mouse.</summary>
    public int PointerId { get; }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The topmost UI hit under the pointer this frame, if any.</summary>
    public UiHit? Hit { get; internal set; }

    /// <summary>The object that took the press (the down or click receiver).</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The object that takes the drag events.</summary>
    public SceneObject? DragObject { get; internal set; }

    /// <summary>The object the pointer is over (the one that took the enter event).</summary>
    public SceneObject? HoveredObject { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool IsDragging { get; internal set; }

    public float ScrollDelta { get; internal set; }

    internal SceneObject? ClickObject { get; set; }
}
