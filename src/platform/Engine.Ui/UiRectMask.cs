using Engine.Core;

namespace Engine.Ui;

/// <summary>Shows (and lets the pointer hit) only the parts of its descendants inside its own rectangle.</summary>
public sealed class UiRectMask : Behaviour
{
}
