using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Engine.Testing;

/// <summary>A headless host with the presentation system, a screen, an overlay canvas that can be hit, and a pointer dispatcher.</summary>
public sealed class UiScene : IDisposable
{
    private readonly TestHost _test;

    public UiScene(int width = 720, int height = 1280)
    {
        _test = new TestHost(ui: true);
        HostState<ScreenState>.Of(Host).Resize(width, height);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.SceneObject.AddComponent<UiRayCaster>();
        Dispatcher = new SceneObject("Events").AddComponent<PointerDispatcher>();
    }

    public HeadlessHost Host => _test.Host;

    public InputState Input => InputState.Of(Host);

    public Canvas Canvas { get; }

    public PointerDispatcher Dispatcher { get; }

    /// <summary>An element with fixed size, anchored at its parent's centre, standing at a position from that centre.</summary>
    public T Add<T>(string name, Vector2 position, Vector2 size, Node? parent = null) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent(parent ?? Canvas.Node, keepWorldPosition: false);
        var rect = obj.AddComponent<UiRect>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return typeof(T) == typeof(UiRect) ? (T)(object)rect : obj.AddComponent<T>();
    }

    /// <summary>Holds the first finger at a screen point for one frame.</summary>
    public void Touch(Vector2 screen)
    {
        Input.SetTouch(0, screen);
        Host.Step();
    }

    public void Lift()
    {
        Input.ReleaseAllTouches();
        Host.Step();
    }

    public void Tap(Vector2 screen)
    {
        Touch(screen);
        Lift();
    }

    /// <summary>Screen point of a canvas position given from the screen's centre (the canvas scale is 1 at the design size).</summary>
    public Vector2 Screen(float x, float y) => new(GameScreen.DesignWidth / 2f + x, GameScreen.DesignHeight / 2f + y);

    public void Dispose() => _test.Dispose();
}
