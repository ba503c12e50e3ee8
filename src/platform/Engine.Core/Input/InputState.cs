using System.Numerics;

namespace Engine.Core;

/// <summary>
/// A host's input. An input source (the window, or a test) writes what is held now with the Set
/// calls at any time; <see cref="BeginFrame"/>, run at the start of each frame, turns that into
/// what the game reads during the frame: touches with their movement, presses and releases.
/// Mouse button presses and releases are queued between frames and taken one a frame, so a click
/// shorter than a frame still gives the game a press and then a release.
/// Screen positions are pixels with the origin at the bottom-left.
/// </summary>
public sealed class InputState
{
    public const int MouseButtonCount = 3;

    /// <summary>Presses and releases kept per button between frames; past that, further ones are dropped in pairs.</summary>
    public const int QueuedEdgesPerButton = 16;

    // What the source says is held now, and the presses and releases not yet taken by a frame.
    private readonly List<(int Id, Vector2 Position)> _heldTouches = [];
    private readonly bool[] _heldButtons = new bool[MouseButtonCount];
    private readonly ButtonEdges[] _edges = [new(), new(), new()];
    private readonly HashSet<Key> _heldKeys = [];
    private readonly HashSet<Key> _tappedKeys = [];
    private readonly HashSet<Key> _swallowedKeys = [];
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

    /// <summary>
    /// True when nothing is held or waiting for the next frame and this frame's input ends nothing
    /// (no touch, key or button down): the next frame would read no input at all.
    /// </summary>
    public bool IsIdle => _touches.Count == 0 && _heldTouches.Count == 0 && _keys.Count == 0 && _heldKeys.Count == 0
        && _tappedKeys.Count == 0 && _pendingScroll == 0 && ScrollDelta == 0
        && Array.IndexOf(_heldButtons, true) < 0 && Array.IndexOf(_buttons, true) < 0 && Array.TrueForAll(_edges, static e => e.IsEmpty);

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
        if (_heldButtons[button] == held)
            return;
        if (_edges[button].TryAdd(held, _mouse))
            _heldButtons[button] = held;
    }

    public void SetKey(Key key, bool held)
    {
        if (held)
            _heldKeys.Add(key);
        else
            _heldKeys.Remove(key);
    }

    /// <summary>
    /// A key press the source saw, though the key may be up again already (a tap between two reads):
    /// the next frame sees the key down, and the one after sees it up unless it is still held.
    /// </summary>
    public void TapKey(Key key) => _tappedKeys.Add(key);

    /// <summary>
    /// Takes a key press for whoever acted on it (a panel that the back key closed): the key reads as
    /// up from now until it is let go, so nothing else acts on the same press.
    /// </summary>
    public void SwallowKey(Key key)
    {
        if (_heldKeys.Contains(key))
            _swallowedKeys.Add(key);
        _keys.Remove(key);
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

    /// <summary>Takes what is held now, and for each mouse button its next queued press or release, as this frame's input.</summary>
    public void BeginFrame()
    {
        Array.Copy(_buttons, _previousButtons, MouseButtonCount);
        var mouse = _mouse;
        for (int b = 0; b < MouseButtonCount; b++)
        {
            if (_edges[b].TryTake(out bool held, out var at))
            {
                _buttons[b] = held;
                // The frame that takes a queued click sees the pointer where it happened.
                if (b == 0)
                    mouse = at;
            }
            else
            {
                _buttons[b] = _heldButtons[b];
            }
        }

        _previousTouches.Clear();
        _previousTouches.AddRange(_touches);
        _touches.Clear();
        bool mouseTouch = MouseActsAsTouch && _buttons[0];
        if (mouseTouch)
            AddTouch(0, mouse);
        foreach (var (id, position) in _heldTouches)
        {
            if (!(mouseTouch && id == 0))
                AddTouch(id, position);
        }

        _previousKeys.Clear();
        _previousKeys.UnionWith(_keys);
        _keys.Clear();
        _keys.UnionWith(_heldKeys);
        _keys.UnionWith(_tappedKeys);
        _tappedKeys.Clear();
        if (_swallowedKeys.Count > 0)
        {
            _swallowedKeys.IntersectWith(_keys);
            _keys.ExceptWith(_swallowedKeys);
        }
        MousePosition = mouse;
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

    // A fixed ring of one button's presses and releases, oldest first, with where the pointer was.
    private sealed class ButtonEdges
    {
        private readonly (bool Held, Vector2 At)[] _ring = new (bool, Vector2)[QueuedEdgesPerButton];
        private int _first;
        private int _count;

        public bool TryAdd(bool held, Vector2 at)
        {
            if (_count == _ring.Length)
                return false;
            _ring[(_first + _count) % _ring.Length] = (held, at);
            _count++;
            return true;
        }

        public bool IsEmpty => _count == 0;

        public bool TryTake(out bool held, out Vector2 at)
        {
            if (_count == 0)
            {
                (held, at) = (false, default);
                return false;
            }
            (held, at) = _ring[_first];
            _first = (_first + 1) % _ring.Length;
            _count--;
            return true;
        }
    }
}
