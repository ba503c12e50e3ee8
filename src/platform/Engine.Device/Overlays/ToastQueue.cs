using System.Numerics;
using Engine.Core;

namespace Engine.Device;

/// <summary>
/// Toasts in the window, one at a time near the bottom, in the order they were shown; the short
/// and long durations are Android's. Main thread only.
/// </summary>
internal sealed class ToastQueue(DesktopDevice device)
{
    public const double ShortSeconds = 2.0;
    public const double LongSeconds = 3.5;
    /// <summary>Android also stops queueing an app's toasts at about this many.</summary>
    public const int Capacity = 50;

    private readonly Queue<(string Text, double Seconds)> _waiting = new();
    private SceneObject? _shown;
    private double _hideAt;

    /// <summary>The text on screen now, or null.</summary>
    public string? Showing { get; private set; }

    public int Waiting => _waiting.Count;

    public void Show(string text, double seconds)
    {
        if (_waiting.Count >= Capacity)
        {
            Log.Warning($"A toast was dropped: {Capacity} toasts are already waiting.");
            return;
        }
        _waiting.Enqueue((text, seconds));
        _ = device.Overlay;
        Tick();
    }

    public void Tick()
    {
        if (Showing is not null && device.Now >= _hideAt)
        {
            SceneObject.Destroy(_shown);
            _shown = null;
            Showing = null;
        }
        if (Showing is null && _waiting.TryDequeue(out var next))
        {
            Showing = next.Text;
            _hideAt = device.Now + next.Seconds;
            _shown = Build(next.Text);
        }
    }

    private SceneObject Build(string text)
    {
        var layer = device.Overlay.Add("Toast");
        var back = OverlayUi.Box(layer, "background", new Vector2(0, -450), new Vector2(600, 90), new Color(0.2f, 0.2f, 0.2f, 0.9f));
        back.RaycastTarget = false;
        OverlayUi.Label(back.SceneObject, "text", text, Vector2.Zero, new Vector2(580, 80), 30f, Color.White);
        return layer;
    }
}
