using System.Numerics;

namespace Engine.Core;

public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,
    Moved,
    Stationary,
}

/// <summary>A finger on the screen: position in screen pixels (origin bottom-left) and movement since the last frame.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);
