using System.Numerics;
using Engine.Core;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Reads the window's mouse, keys, size and focus into the engine at the start of each frame, and
/// the mouse and keys again each time the host polls the window between frames, so presses and
/// releases in between are queued rather than missed. The left mouse button acts as the first
/// touch; screen positions are turned to a bottom-left origin.
/// </summary>
internal sealed class WindowInput : EngineSystem
{
    private static readonly (Key Key, KeyboardKey Window)[] s_keys =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.F12, KeyboardKey.F12),
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
    ];

    private readonly Host _host;
    private readonly InputState _input;
    private readonly ScreenState _screen;

    public WindowInput(Host host)
    {
        _host = host;
        _input = InputState.Of(host);
        _input.MouseActsAsTouch = true;
        _screen = HostState<ScreenState>.Of(host);
    }

    public override void ReadInput()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width > 0 && height > 0)
            _screen.Resize(width, height);
        _host.SetFocus(Raylib.IsWindowFocused());
        Sample();
    }

    /// <summary>Takes the mouse and keys as the window's last poll left them; once after each poll.</summary>
    public void Sample()
    {
        var mouse = Raylib.GetMousePosition();
        _input.SetMousePosition(new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y));
        _input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        _input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        _input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        _input.AddScroll(Raylib.GetMouseWheelMove());
        foreach (var (key, window) in s_keys)
            _input.SetKey(key, Raylib.IsKeyDown(window));
    }
}
