/*
 * Turns one loaded advert into an overlay on the device and passes what happens there to the
 * listener given at load. Show picks title, shape and timing from the kind, opens an AdOverlay and
 * wires its callbacks. The handle keeps that overlay to tell whether the advert is on screen and
 * to remove it on Release. A closed advert can be shown again until it is released.
 */
namespace Engine.Device;

/// <summary>A loaded advert of a ready-made flow (splash, banner, feed, full-screen video and the like).</summary>
public sealed class AdHandle
{
    private readonly AdService _service;
    private readonly IAdListener _listener;
    private AdOverlay? _overlay;

    internal AdHandle(AdService service, AdKind kind, AdSlot slot, IAdListener listener)
    {
        _service = service;
        _listener = listener;
        Kind = kind;
        Slot = slot;
    }

    public AdKind Kind { get; }

    public AdSlot Slot { get; }

    public bool IsReleased { get; private set; }

    public bool IsShowing => _overlay is { IsOpen: true };

    /// <summary>Puts the advert in the window; a released one reports an error instead, one on screen stays as it is.</summary>
    public void Show()
    {
        if (IsReleased)
        {
            _listener.OnError(AdErrors.Released, "广告已释放，请重新加载");
            return;
        }
        if (IsShowing)
            return;
        var settings = _service.Device.Settings;
        var (title, shape, seconds) = Kind switch
        {
            AdKind.Splash => ("开屏广告", AdOverlay.Shape.FullWindow, 5.0),
            AdKind.FullScreenVideo => ("全屏视频广告", AdOverlay.Shape.FullWindow, settings.AdVideoSeconds),
            AdKind.ExpressFullScreenVideo => ("模板全屏视频广告", AdOverlay.Shape.FullWindow, settings.AdVideoSeconds),
            AdKind.ExpressRewardedVideo => ("模板激励视频广告", AdOverlay.Shape.FullWindow, settings.AdVideoSeconds),
            AdKind.DrawFeed => ("沉浸式视频信息流广告", AdOverlay.Shape.FullWindow, 0.0),
            AdKind.NativeBanner => ("原生横幅广告", AdOverlay.Shape.Banner, 0.0),
            AdKind.ExpressBanner => ("模板横幅广告", AdOverlay.Shape.Banner, 0.0),
            AdKind.Feed => ("信息流广告", AdOverlay.Shape.Card, 0.0),
            _ => ("模板信息流广告", AdOverlay.Shape.Card, 0.0),
        };
        bool video = Kind is AdKind.FullScreenVideo or AdKind.ExpressFullScreenVideo or AdKind.ExpressRewardedVideo;
        // Playback can fail only for the video kinds, halfway through: a 30 second video fails at
        // 15. A splash can be skipped from its first update and closes itself.
        var overlay = AdOverlay.Open(_service.Device, title, shape, seconds, Kind == AdKind.Splash ? 0 : settings.AdSkipAfterSeconds,
            video && settings.AdPlaybackFails ? seconds / 2 : null,
            closeWhenDone: Kind == AdKind.Splash || (settings.AutoAccept && shape == AdOverlay.Shape.FullWindow));
        overlay.Completed = () => _listener.OnComplete(this);
        overlay.Failed = () => _listener.OnError(AdErrors.NoFill, "视频播放失败");
        // Skipped is left unset, so the listener hears a skip as OnClosed without OnComplete.
        overlay.Closed = () => _listener.OnClosed(this);
        // Stored before OnShown, so a listener that calls Release from there still takes the
        // overlay away.
        _overlay = overlay;
        _listener.OnShown(this);
    }

    /// <summary>Lets go of the advert; one on screen is taken away.</summary>
    public void Release()
    {
        IsReleased = true;
        // Remove raises no callback, so the listener gets no OnClosed here.
        _overlay?.Remove();
        _overlay = null;
    }
}
