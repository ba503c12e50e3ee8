using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// The UI's part of every frame: after the frame's input is taken, fits root canvases to the screen
/// and sends pointer events. The desktop host runs it; a headless host runs it when its maker adds it.
/// </summary>
public sealed class PresentationSystem : EngineSystem
{
    private readonly Host _host;
    private readonly List<Canvas> _canvases = [];

    public PresentationSystem(Host host) => _host = host;

    public override void BeforeUpdate()
    {
        _canvases.Clear();
        _canvases.AddRange(ComponentRegistry<Canvas>.Of(_host).Items);
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRoot)
                canvas.FitToScreen();
        }
        PointerDispatcher.CurrentOf(_host)?.Process(InputState.Of(_host));
    }
}
