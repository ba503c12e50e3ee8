namespace Engine.Core;

/// <summary>
/// The engine's part of every frame for input, UI and cameras: takes the frame's input, fits root
/// canvases to the screen, sends pointer events, and after the frame tells sprite displays'
/// objects whether a camera sees them. Both the headless and the desktop host run it.
/// </summary>
public sealed class PresentationSystem : EngineSystem
{
    private readonly Host _host;
    private readonly List<Canvas> _canvases = [];
    private readonly List<SpriteDisplay> _sprites = [];

    public PresentationSystem(Host host) => _host = host;

    public InputState Input => InputState.Of(_host);

    public override void ReadInput() => Input.BeginFrame();

    public override void BeforeUpdate()
    {
        _canvases.Clear();
        _canvases.AddRange(ComponentRegistry<Canvas>.Of(_host).Items);
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRoot)
                canvas.FitToScreen();
        }
        PointerDispatcher.CurrentOf(_host)?.Process(Input);
    }

    public override void Render()
    {
        _sprites.Clear();
        _sprites.AddRange(ComponentRegistry<SpriteDisplay>.Of(_host).Items);
        var cameras = ComponentRegistry<ViewCamera>.Of(_host).Items;
        foreach (var sprite in _sprites)
        {
            if (sprite.IsActiveAndEnabled)
                sprite.UpdateVisibility(cameras);
        }
    }
}
