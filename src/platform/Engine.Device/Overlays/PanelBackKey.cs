using Engine.Core;

namespace Engine.Device;

/// <summary>
/// The phone's back key while a device panel is open: it cancels the panel on top before any
/// behaviour of the game reads the key, and takes the press, so the game's own back does not run too.
/// </summary>
internal sealed class PanelBackKey(DesktopDevice device) : EngineSystem
{
    private readonly InputState _input = InputState.Of(device.Host);

    public override void BeforeUpdate()
    {
        if (device.Panels.Count == 0 || !_input.GetKeyDown(Key.Escape))
            return;
        _input.SwallowKey(Key.Escape);
        device.Panels[^1].Cancel();
    }
}
