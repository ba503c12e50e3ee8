using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Device;

/// <summary>
/// The phone as the desktop plays it, one per host: the Java classes the bridge reaches (each a
/// stand-in registered by its Java name), Android's UI thread, the overlay in the window where
/// toasts, panels and adverts appear, and timers on the host's clock for answers that take a moment.
/// </summary>
public sealed class DesktopDevice
{
    private static readonly ConditionalWeakTable<Host, DesktopDevice> s_devices = new();
    [ThreadStatic] private static DesktopDevice? s_device;

    private readonly Dictionary<string, JavaStandIn> _classes = new(StringComparer.Ordinal);
    private readonly DeviceTimers _timers = new();
    private DeviceOverlay? _overlay;

    // Every answer still to come, and every panel open, was asked for by the game: when its
    // module unloads they go, and none calls into the old code later. The overlay goes with the
    // game's objects and is made again when needed.
    static DesktopDevice() => CodeRuntime.ModuleUnloading += _ =>
    {
        if (Host.CurrentOrNull is { } host && s_devices.TryGetValue(host, out var device))
        {
            device._timers.Clear();
            device.Panels.Clear();
        }
    };

    private DesktopDevice(Host host, DeviceSettings settings)
    {
        Host = host;
        Settings = settings;
        UiThread = new DeviceThread(this, "Android UI thread");
        Toasts = new ToastQueue(this);
        Ads = new AdService(this);
        foreach (var standIn in StandIns.All(this))
            _classes.Add(standIn.Name, standIn);
        host.AddSystem(new PanelBackKey(this));
    }

    /// <summary>The device of a host, made on first use with the settings the host carries.</summary>
    public static DesktopDevice Of(Host host) => s_devices.GetValue(host, static h => new DesktopDevice(h, DeviceSettings.From(h.Options.Settings)));

    /// <summary>The device of the calling thread: a device thread's own, else the running host's.</summary>
    public static DesktopDevice Current => s_device ?? Of(Host.Current);

    /// <summary>Gives a host a device with these settings; only before anything used the host's device.</summary>
    public static DesktopDevice Install(Host host, DeviceSettings settings)
    {
        var device = new DesktopDevice(host, settings);
        if (!s_devices.TryAdd(host, device))
            throw new InvalidOperationException("This host already has its device; install the device before anything uses it.");
        return device;
    }

    public Host Host { get; }

    public DeviceSettings Settings { get; }

    internal DeviceThread UiThread { get; }

    internal ToastQueue Toasts { get; }

    internal AdService Ads { get; }

    /// <summary>The panels open in the window, oldest first. Main thread only.</summary>
    internal List<ChoicePanel> Panels { get; } = [];

    /// <summary>The overlay root in the window, made (again) when needed. Main thread only.</summary>
    internal DeviceOverlay Overlay => _overlay is { Exists: true } ? _overlay : _overlay = DeviceOverlay.Create(this);

    internal double Now => Host.Time.RealTimeSinceStartup;

    internal static void BindToThread(DesktopDevice device) => s_device = device;

    internal JavaStandIn FindClass(string className) =>
        _classes.TryGetValue(className ?? "", out var standIn) ? standIn : throw JavaException.NoClass(className ?? "null");

    /// <summary>Runs work on the main thread after this many seconds of the host's clock. Main thread only.</summary>
    internal void After(double seconds, Action work)
    {
        if (!Host.Dispatcher.IsMainThread)
            throw new InvalidOperationException("The device's timers are set on the main thread only.");
        _ = Overlay;
        _timers.At(Now + seconds, work);
    }

    /// <summary>Hands work to the main thread from any thread; it runs early in the next frame.</summary>
    internal void OnMainThread(Action work) => Host.Dispatcher.Post(work);

    internal void Tick()
    {
        _timers.RunDue(Now);
        Toasts.Tick();
    }

    /// <summary>
    /// Java calling a public method of a scene object by the object's name, with one text or none,
    /// as the phone engine does: delivered on the main thread, in the next frame, to the first
    /// active object of that name. A missing object or method is logged, as the engine does.
    /// </summary>
    public void SendToSceneObject(string objectName, string methodName, string? text) => OnMainThread(() =>
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            Log.Warning($"The device sent {methodName} to the scene object \"{objectName}\", but no active object has that name.");
            return;
        }
        foreach (var component in target.Components.ToArray())
        {
            if (component is not Behaviour behaviour)
                continue;
            var type = behaviour.GetType();
            const BindingFlags members = BindingFlags.Public | BindingFlags.Instance;
            if (type.GetMethod(methodName, members, [typeof(string)]) is { } withText)
            {
                withText.Invoke(behaviour, [text ?? ""]);
                return;
            }
            if (type.GetMethod(methodName, members, Type.EmptyTypes) is { } withoutText)
            {
                withoutText.Invoke(behaviour, null);
                return;
            }
        }
        Log.Warning($"The device sent {methodName} to the scene object \"{objectName}\", but none of its behaviours has a public method of that name.");
    });
}
