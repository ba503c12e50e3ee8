using System.Numerics;

namespace Engine.Core;

/// <summary>
/// A host's input. An input source (the window, or a test) writes what is held now with the Set
/// calls at any time; <see cref="BeginFrame"/>, run at the start of each frame, turns that into
/// what the game reads during the frame: touches with their movement, presses and releases.
/// Screen positions are pixels with the origin at the bottom-left.
/// </summary>
public sealed class InputState
{
    public const int MouseButtonCount = 3;

    // What the source says is held now.
    private readonly List<(int Id, Vector2 Position)> _heldTouches = [];
    private readonly bool[] _heldButtons = new bool[MouseButtonCount];
    private readonly HashSet<Key> _heldKeys = [];
    private Vector2 _mouse;
    private float _pendingScroll;

    // What the game reads this frame.
    private readonly List<TouchPoint> _touches = [];
    private readonly List<TouchPoint> _previousTouches = [];
    private readonly bool[] _buttons = new bool[MouseButtonCount];
    private readonly bool[] _previousButtons = new bool[MouseButtonCount];
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<Key> _previousKeys = [];

    public static InputState Of(Host host) => HostState<InputState>.Of(host);

    /// <summary>On a desktop, the left mouse button held down counts as the first touch (id 0).</summary>
    public bool MouseActsAsTouch { get; set; }

    public int TouchCount => _touches.Count;

    public IReadOnlyList<TouchPoint> Touches => _touches;

    public Vector2 MousePosition { get; private set; }

    /// <summary>True once a source has reported a mouse: the mouse is then a pointer of its own.</summary>
    public bool HasMouse { get; private set; }

    /// <summary>Wheel movement during the last frame, in notches (positive away from the user).</summary>
    public float ScrollDelta { get; private set; }

    public TouchPoint GetTouch(int index) => index >= 0 && index < _touches.Count
        ? _touches[index]
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_touches.Count} touches; ask for one below that count.");

    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && _buttons[button];

    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && _buttons[button] && !_previousButtons[button];

    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && !_buttons[button] && _previousButtons[button];

    public bool GetKey(Key key) => _keys.Contains(key);

    public bool GetKeyDown(Key key) => _keys.Contains(key) && !_previousKeys.Contains(key);

    public bool GetKeyUp(Key key) => !_keys.Contains(key) && _previousKeys.Contains(key);

    public void SetMousePosition(Vector2 position)
    {
        _mouse = position;
        HasMouse = true;
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= MouseButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        _heldButtons[button] = held;
    }

    public void SetKey(Key key, bool held)
    {
        if (held)
            _heldKeys.Add(key);
        else
            _heldKeys.Remove(key);
    }

    public void AddScroll(float notches) => _pendingScroll += notches;

    /// <summary>Puts a finger down, or moves it if it is already down.</summary>
    public void SetTouch(int id, Vector2 position)
    {
        for (int i = 0; i < _heldTouches.Count; i++)
        {
            if (_heldTouches[i].Id == id)
            {
                _heldTouches[i] = (id, position);
                return;
            }
        }
        _heldTouches.Add((id, position));
    }

    public void ReleaseTouch(int id) => _heldTouches.RemoveAll(t => t.Id == id);

    public void ReleaseAllTouches() => _heldTouches.Clear();

    /// <summary>Takes what is held now as this frame's input.</summary>
    public void BeginFrame()
    {
        _previousTouches.Clear();
        _previousTouches.AddRange(_touches);
        _touches.Clear();
        if (MouseActsAsTouch && _heldButtons[0])
            AddTouch(0, _mouse);
        foreach (var (id, position) in _heldTouches)
        {
            if (!(MouseActsAsTouch && _heldButtons[0] && id == 0))
                AddTouch(id, position);
        }

        Array.Copy(_buttons, _previousButtons, MouseButtonCount);
        Array.Copy(_heldButtons, _buttons, MouseButtonCount);
        _previousKeys.Clear();
        _previousKeys.UnionWith(_keys);
        _keys.Clear();
        _keys.UnionWith(_heldKeys);
        MousePosition = _mouse;
        ScrollDelta = _pendingScroll;
        _pendingScroll = 0f;
    }

    private void AddTouch(int id, Vector2 position)
    {
        foreach (var before in _previousTouches)
        {
            if (before.Id == id)
            {
                var delta = position - before.Position;
                _touches.Add(new TouchPoint(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
                return;
            }
        }
        _touches.Add(new TouchPoint(id, position, Vector2.Zero, TouchPhase.Began));
    }
}
