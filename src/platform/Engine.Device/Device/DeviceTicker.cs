using Engine.Core;

namespace Engine.Device;

/// <summary>Sits on the device's overlay object and gives the device its per-frame turn.</summary>
internal sealed class DeviceTicker : Behaviour
{
    internal DesktopDevice? Device;

    protected override void OnUpdate() => Device?.Tick();
}
