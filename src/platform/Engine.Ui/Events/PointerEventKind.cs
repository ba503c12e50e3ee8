using Engine.Core;

namespace Engine.Ui;

/// <summary>What happened to a pointer over a UI element.</summary>
public enum PointerEventKind
{
    Enter,
    Exit,
    Down,
    Up,
    Click,
    BeginDrag,
    Drag,
    EndDrag,
    Drop,
    Scroll,
}
