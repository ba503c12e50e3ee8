/*
 * Forwards each read to the InputState of Host.Current, looked up again on every call, so values
 * change only when that state's BeginFrame runs or the current host does.
 */
using System.Numerics;

namespace Engine.Core;

/// <summary>The running host's input, as the game reads it during a frame.</summary>
public static class GameInput
{
    public static int TouchCount => State.TouchCount;

    /// <summary>
    /// The index counts from 0 within this frame's touches and is not a finger id.
    /// </summary>
    public static TouchPoint GetTouch(int index) => State.GetTouch(index);

    public static Vector2 MousePosition => State.MousePosition;

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    public static float ScrollDelta => State.ScrollDelta;

    private static InputState State => InputState.Of(Host.Current);
}
