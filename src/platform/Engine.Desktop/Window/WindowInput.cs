using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Reads the window's mouse, keys, size and focus into the engine at the start of each frame, and
/// again whenever the host polls the window between frames. Mouse buttons and the wheel come from
/// the X display's own events where it has them, each press and release in order however close
/// together; elsewhere from the window library's state per poll. The left mouse button acts as the
/// first touch, the mouse's back button as the back key; positions are turned to a bottom-left origin.
/// </summary>
internal sealed class WindowInput : EngineSystem, IDisposable
{
    private static readonly (Key Key, KeyboardKey Window)[] s_keys =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.F12, KeyboardKey.F12),
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
    ];

    // X button numbers, and the engine's buttons they stand for.
    private const int XLeft = 1, XMiddle = 2, XRight = 3, XWheelUp = 4, XWheelDown = 5, XBack = 8;

    private readonly Host _host;
    private readonly InputState _input;
    private readonly ScreenState _screen;
    private readonly X11Pointer? _x;
    private readonly List<RawButton> _raw = [];
    private float _windowWheel;
    private long _lastRawWheel;

    // The window library's copy of raw notches comes on its own connection, a poll or a frame later.
    private static readonly TimeSpan s_rawWheelEcho = TimeSpan.FromSeconds(0.5);

    public WindowInput(Host host)
    {
        _host = host;
        _input = InputState.Of(host);
        _input.MouseActsAsTouch = true;
        _screen = HostState<ScreenState>.Of(host);
        string? whyNot = "this is not an X desktop";
        _x = OperatingSystem.IsLinux() ? X11Pointer.TryOpen(out whyNot) : null;
        if (_x is null)
            Log.Info($"Mouse buttons are read from the window once per poll ({whyNot}): a click quicker than that may be missed.");
    }

    /// <summary>A socket that turns readable when input comes, to wait on between frames; null when there is none.</summary>
    public int? InputHandle => _x?.ConnectionHandle;

    /// <summary>Whether input was read off <see cref="InputHandle"/> but not yet taken, so a wait on it would miss it.</summary>
    public bool HasUnreadInput => _x?.HasQueued == true;

    public override void ReadInput()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width > 0 && height > 0)
            _screen.Resize(width, height);
        _host.SetFocus(Raylib.IsWindowFocused());
        Poll();
    }

    /// <summary>Reads what came since the last read; true when the X display brought input (always false without it).</summary>
    public bool Poll()
    {
        // Key taps and wheel turns the window library took in a poll of its own (the end of a drawn
        // frame polls too) are gone once it polls again, so they are taken first.
        TakeQueued();
        // Raw events are read before the window library's, so the pointer's entry into the window
        // before a press is known when the press is.
        bool any = _x?.Read(_raw) == true;
        Raylib.PollInputEvents();
        TakeQueued();
        if (_x is null)
        {
            _input.SetMousePosition(Flip(Raylib.GetMousePosition()));
            _input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
            _input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
            _input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
            if (Raylib.IsMouseButtonPressed(MouseButton.Side))
                _input.TapKey(Key.Escape);
            TakeWheel(null);
        }
        else
        {
            TakeWheel(TakeRaw());
        }
        foreach (var (key, window) in s_keys)
            _input.SetKey(key, Raylib.IsKeyDown(window));
        return any;
    }

    public void Dispose() => _x?.Dispose();

    private void TakeQueued()
    {
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            foreach (var (engineKey, window) in s_keys)
            {
                if (window == key)
                    _input.TapKey(engineKey);
            }
        }
        _windowWheel += Raylib.GetMouseWheelMove();
    }

    // The X display's raw events count a wheel's notches one by one, but a touchpad's scrolling
    // (and a wheel the server turns into smooth scrolling) reaches only the window library, as at
    // most one notch per poll. Raw notches when there are any; the window library's only when no
    // raw notch came for a while, as it brings its own copy of those too.
    private void TakeWheel(float? rawNotches)
    {
        long now = Stopwatch.GetTimestamp();
        if (rawNotches is { } notches)
        {
            _input.AddScroll(notches);
            _lastRawWheel = now;
        }
        else if (_lastRawWheel == 0 || Stopwatch.GetElapsedTime(_lastRawWheel, now) > s_rawWheelEcho)
        {
            _input.AddScroll(_windowWheel);
        }
        _windowWheel = 0;
    }

    // The wheel's notches, which are buttons to X, are given back (null without a notch, however
    // many cancel out). Raw events carry no position: each is placed where the pointer is when
    // read, which the wait between frames does as soon as they come. A press counts only inside the
    // window, and while the window library says the pointer is over it (not over a window in front);
    // a release always counts.
    private float? TakeRaw()
    {
        float? notches = null;
        var (x, y) = _x!.Position();
        var origin = Raylib.GetWindowPosition();
        var at = new Vector2(x - origin.X, y - origin.Y);
        bool over = Raylib.IsCursorOnScreen() && at.X >= 0 && at.Y >= 0 && at.X < Raylib.GetScreenWidth() && at.Y < Raylib.GetScreenHeight();
        _input.SetMousePosition(Flip(at));
        foreach (var (button, pressed) in _raw)
        {
            if (pressed && !over)
                continue;
            switch (button)
            {
                case XLeft:
                    _input.SetMouseButton(0, pressed);
                    break;
                case XRight:
                    _input.SetMouseButton(1, pressed);
                    break;
                case XMiddle:
                    _input.SetMouseButton(2, pressed);
                    break;
                case XWheelUp or XWheelDown when pressed:
                    notches = (notches ?? 0) + (button == XWheelUp ? 1f : -1f);
                    break;
                case XBack when pressed:
                    _input.TapKey(Key.Escape);
                    break;
            }
        }
        _raw.Clear();
        return notches;
    }

    private static Vector2 Flip(Vector2 top) => new(top.X, Raylib.GetScreenHeight() - top.Y);
}
