using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// A component that takes pointer events. An event goes to the first object, from the hit one up
/// through its ancestors, that has a receiver saying it takes that kind.
/// </summary>
public interface IPointerReceiver
{
    bool Receives(PointerEventKind kind);

    void OnPointerEvent(PointerEventKind kind, PointerEvent pointer);
}
