using System.Numerics;

/// <summary>A listener of touch drags: the first touch's movement since the last frame, in screen pixels.</summary>
public delegate void DragScreen(Vector2 delta);
