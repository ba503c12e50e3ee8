using System.Globalization;

namespace Engine.Device;

/// <summary>
/// A loaded rewarded video. Set its listeners, then show it: it plays full-window with a
/// countdown, grants its reward at the end, and may offer one more video through the play-again
/// controller. A released video cannot be shown.
/// </summary>
public sealed class RewardedVideo
{
    private readonly AdService _service;
    private readonly AdSlot _slot;
    private (IRewardedVideoListener Listener, bool MainThread)? _listener;
    private (IRewardedVideoListener Listener, bool MainThread)? _againListener;
    private IAppDownloadListener? _downloads;
    private Func<int, PlayAgainAnswer>? _playAgain;
    private string _rewardName = "金币";
    private float _rewardAmount = 1;
    private AdOverlay? _overlay;
    private int _plays;

    internal RewardedVideo(AdService service, AdSlot slot)
    {
        _service = service;
        _slot = slot;
    }

    public bool IsReleased { get; private set; }

    public bool IsShowing => _overlay is { IsOpen: true };

    public void SetInteractionListener(IRewardedVideoListener listener, bool callbackOnMainThread) => _listener = (listener, callbackOnMainThread);

    public void SetPlayAgainListener(IRewardedVideoListener listener, bool callbackOnMainThread) => _againListener = (listener, callbackOnMainThread);

    public void SetDownloadListener(IAppDownloadListener listener) => _downloads = listener;

    /// <summary>Asked, with the number the next video would have, whether one more may be watched.</summary>
    public void SetPlayAgainController(Func<int, PlayAgainAnswer> controller) => _playAgain = controller;

    /// <summary>Plays the video; a released or already playing one reports a video error instead.</summary>
    public void Show()
    {
        if (IsReleased || IsShowing)
        {
            Tell(_listener, l => l.OnVideoError());
            return;
        }
        var device = _service.Device;
        var settings = device.Settings;
        _plays = 1;
        var overlay = AdOverlay.Open(device, "激励视频广告", AdOverlay.Shape.FullWindow, settings.AdVideoSeconds, settings.AdSkipAfterSeconds,
            settings.AdPlaybackFails ? settings.AdVideoSeconds / 2 : null, closeWhenDone: settings.AutoAccept);
        overlay.Completed = Completed;
        overlay.Skipped = () => Tell(Current, l => l.OnSkipped());
        overlay.Failed = () => Tell(Current, l => l.OnVideoError());
        overlay.Closed = () => Tell(_listener, l => l.OnClosed());
        overlay.BarClicked = BarClicked;
        _overlay = overlay;
        Tell(_listener, l => l.OnShown());
    }

    /// <summary>Lets go of the video; one still on screen is taken away.</summary>
    public void Release()
    {
        IsReleased = true;
        _overlay?.Remove();
        _overlay = null;
    }

    private (IRewardedVideoListener, bool)? Current => _plays > 1 ? _againListener : _listener;

    private void Completed()
    {
        var reward = new RewardDetails(_rewardName, _rewardAmount, _slot.MediaExtra);
        bool verified = !_service.Device.Settings.AdRewardUnverified;
        Tell(Current, l => l.OnVideoComplete());
        Tell(Current, l => l.OnRewardArrived(verified, 0, reward));
        if (_playAgain?.Invoke(_plays + 1) is { Allowed: true } again)
        {
            _overlay?.Offer($"再看一个，可得{again.RewardAmount}{again.RewardName}", () =>
            {
                // The next video grants what the offer promised.
                (_rewardName, _rewardAmount) = (again.RewardName, LeadingNumber(again.RewardAmount));
                _plays++;
                Tell(_againListener, l => l.OnShown());
            });
        }
    }

    // The number an amount text such as "2个" starts with; one when it starts with none.
    private static float LeadingNumber(string amount)
    {
        int digits = 0;
        while (digits < amount.Length && char.IsAsciiDigit(amount[digits]))
            digits++;
        return digits > 0 && float.TryParse(amount.AsSpan(0, digits), NumberStyles.Integer, CultureInfo.InvariantCulture, out float value) ? value : 1f;
    }

    private void BarClicked()
    {
        Tell(Current, l => l.OnBarClicked());
        if (_downloads is not { } downloads)
            return;
        var app = string.Create(CultureInfo.InvariantCulture, $"广告应用 {_slot.SlotId}");
        downloads.OnDownloadStarted(app);
        _service.Device.After(_service.Device.Settings.AnswerSeconds, () => downloads.OnDownloadFinished(app));
    }

    private void Tell((IRewardedVideoListener Listener, bool MainThread)? target, Action<IRewardedVideoListener> call)
    {
        if (target is { } t)
            _service.Deliver(t.MainThread, () => call(t.Listener));
    }
}
