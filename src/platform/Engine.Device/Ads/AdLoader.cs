namespace Engine.Device;

/// <summary>Loads adverts. A load takes a moment; its answers come on the main thread when asked for, else on the SDK's thread.</summary>
public sealed class AdLoader
{
    private readonly AdService _service;

    internal AdLoader(AdService service) => _service = service;

    public void LoadRewardedVideo(AdSlot slot, IRewardedVideoLoadListener listener, bool callbackOnMainThread)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(listener);
        Load(slot, callbackOnMainThread, (code, message) => listener.OnError(code, message), () =>
        {
            var ad = new RewardedVideo(_service, slot);
            _service.Deliver(callbackOnMainThread, () => listener.OnLoaded(ad));
            // The video file arrives a little after the ad itself.
            _service.Device.After(_service.Device.Settings.AnswerSeconds, () => _service.Deliver(callbackOnMainThread, () => listener.OnCached(ad)));
        });
    }

    /// <summary>Loads an advert of another kind for its ready-made flow; every answer comes on the main thread.</summary>
    public void Load(AdKind kind, AdSlot slot, IAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(listener);
        Load(slot, true, listener.OnError, () => listener.OnLoaded(new AdHandle(_service, kind, slot, listener)));
    }

    private void Load(AdSlot slot, bool onMainThread, Action<int, string> failed, Action loaded)
    {
        var device = _service.Device;
        _service.Trace(slot.Baseline is var (appId, slotId)
            ? $"load slot {slot.SlotId} ({slot.Orientation}), falling back on {appId}/{slotId}"
            : $"load slot {slot.SlotId} ({slot.Orientation})");
        if (_service.RefusalFor(slot) is { } refusal)
        {
            device.After(0, () => _service.Deliver(onMainThread, () => failed(refusal.Code, refusal.Message)));
            return;
        }
        device.After(device.Settings.AdLoadSeconds, () =>
        {
            if (device.Settings.AdLoadFails)
                _service.Deliver(onMainThread, () => failed(AdErrors.NoFill, "没有可填充的广告"));
            else
                loaded();
        });
    }
}
