using Engine.Core;
using Engine.Ui;

namespace Engine.Ui.Tests;

/// <summary>Writes down every pointer event its object takes, as "name:Kind".</summary>
internal sealed class PointerLog : Behaviour, IPointerReceiver
{
    public List<string> Journal = [];

    public PointerEventKind[] Kinds = Enum.GetValues<PointerEventKind>();

    public bool Receives(PointerEventKind kind) => Kinds.Contains(kind);

    public void OnPointerEvent(PointerEventKind kind, PointerEvent pointer) => Journal.Add($"{Name}:{kind}");
}
