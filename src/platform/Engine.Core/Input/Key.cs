namespace Engine.Core;

/// <summary>The keys the engine reads. Escape doubles as a phone's back key.</summary>
public enum Key
{
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    F12,
    W,
    A,
    S,
    D,
}
