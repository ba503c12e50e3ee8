using Engine.Core;
using Engine.Ui;

namespace Engine.Device;

/// <summary>
/// The device's layer in the window, above every game canvas and kept across scene changes:
/// toasts, the SDKs' panels and adverts are built under it, and it gives the device its frame.
/// </summary>
internal sealed class DeviceOverlay
{
    public const string ObjectName = "DeviceOverlay";
    public const int SortingOrder = 30_000;

    private DeviceOverlay(SceneObject root) => Root = root;

    public SceneObject Root { get; }

    public bool Exists => Root.Exists;

    public static DeviceOverlay Create(DesktopDevice device)
    {
        var root = new SceneObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<UiRayCaster>();
        root.AddComponent<DeviceTicker>().Device = device;
        root.KeepAcrossSceneChanges();
        return new DeviceOverlay(root);
    }

    /// <summary>A new object filling the overlay; later ones draw above earlier ones.</summary>
    public SceneObject Add(string name) => OverlayUi.Stretch(Root, name);
}
