namespace Engine.Core;

/// <summary>Shows (and lets the pointer hit) only the parts of its descendants inside its own rectangle.</summary>
public sealed class UiRectMask : Behaviour
{
}
