namespace Engine.Core;

/// <summary>
/// The core's part of every frame: takes the frame's input before anything reads it, and after the
/// frame tells sprite displays' objects whether a camera sees them. Every host runs it, first
/// among the systems that read input.
/// </summary>
public sealed class InputAndCamerasSystem : EngineSystem
{
    private readonly Host _host;
    private readonly List<SpriteDisplay> _sprites = [];

    public InputAndCamerasSystem(Host host) => _host = host;

    public override void ReadInput() => InputState.Of(_host).BeginFrame();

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
