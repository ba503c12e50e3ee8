/*
 * Draws one advert as scene objects on the device's overlay and runs its clock. Open fills in the
 * timings, builds the widgets and returns the component, after which its owner assigns the
 * callback fields. OnUpdate then compares the device's time with the start of the run and either
 * fails the advert or moves it from playing to done. The skip, download and close buttons lead to
 * Skip, ClickBar and Close, which act only while IsOpen holds. A done advert stays open until
 * closed, and Offer can run it again on the same overlay.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Engine.Device;

/// <summary>
/// An advert on the device's overlay: full-window, a banner strip at the bottom, or a card. A timed
/// advert counts down, offers "跳过" after a while and "关闭" once it has played; it can fail
/// midway when the settings say so. Events go to the owner's callbacks on the main thread.
/// </summary>
internal sealed class AdOverlay : Behaviour
{
    public enum Shape
    {
        FullWindow,
        Banner,
        Card,
    }

    private const string Playing = "视频播放中…";

    private DesktopDevice _device = null!;
    private UiLabel? _countdown;
    private UiLabel? _hint;
    private SceneObject? _skip;
    private SceneObject? _close;
    private SceneObject? _offer;
    private double _startedAt;
    private double _seconds;
    private double _skipAfter;
    /// <summary>
    /// Seconds into a run at which playback fails; null lets it play through.
    /// </summary>
    private double? _failAfter;
    private bool _closeWhenDone;
    /// <summary>
    /// The current run has played to its end, though the overlay is still up; Restart clears it.
    /// </summary>
    private bool _done;
    /// <summary>
    /// The overlay has been taken down; unlike _done, this is not reset.
    /// </summary>
    private bool _finished;
    /// <summary>
    /// Starts at a value no countdown produces, so the first ShowCountdown writes its text.
    /// </summary>
    private int _shownSeconds = int.MinValue;

    public Action? Completed;
    public Action? Skipped;
    public Action? BarClicked;
    public Action? Failed;
    public Action? Closed;

    public bool IsOpen => Exists && !_finished;

    /// <summary>Opens an advert; <paramref name="seconds"/> 0 makes an untimed one that stays until closed.</summary>
    public static AdOverlay Open(DesktopDevice device, string title, Shape shape, double seconds, double skipAfter, double? failAfter, bool closeWhenDone)
    {
        var layer = device.Overlay.Add($"Ad {title}");
        var overlay = layer.AddComponent<AdOverlay>();
        overlay._device = device;
        overlay._seconds = seconds;
        overlay._skipAfter = skipAfter;
        overlay._failAfter = failAfter;
        overlay._closeWhenDone = closeWhenDone;
        overlay._startedAt = device.Now;
        // Build reads _seconds to choose the widgets, so the fields above must be set first.
        overlay.Build(title, shape);
        // An untimed advert does not reach the completion step in OnUpdate, so its automatic close
        // is scheduled here.
        if (seconds <= 0 && closeWhenDone)
            device.After(device.Settings.AnswerSeconds, overlay.Close);
        return overlay;
    }

    public void Skip()
    {
        // A played advert can only be closed, so one run does not report both Completed and
        // Skipped.
        if (!IsOpen || _done)
            return;
        Skipped?.Invoke();
        Close();
    }

    public void ClickBar()
    {
        if (IsOpen)
            BarClicked?.Invoke();
    }

    public void Close()
    {
        if (!IsOpen)
            return;
        // Finishing first means IsOpen is already false when the owner hears Closed, and a
        // repeated Close does nothing.
        Finish();
        Closed?.Invoke();
    }

    /// <summary>After the advert has played: offers one more run of it behind a button.</summary>
    public void Offer(string text, Action chosen)
    {
        _offer = OverlayUi.Button(SceneObject, text, new Vector2(0, -320), new Vector2(520, 80), OverlayUi.AcceptColor, () =>
        {
            SceneObject.Destroy(_offer);
            _offer = null;
            Restart();
            chosen();
        }).SceneObject;
    }

    /// <summary>Removes the advert without telling anyone (its ad was released).</summary>
    public void Remove() => Finish();

    protected override void OnUpdate()
    {
        if (!IsOpen || _seconds <= 0)
            return;
        double elapsed = _device.Now - _startedAt;
        // Checked before completion, so a late frame that passes both times reports only the
        // failure. Once done, a waiting advert can no longer fail.
        if (!_done && _failAfter is { } failAt && elapsed >= failAt)
        {
            Finish();
            Failed?.Invoke();
            return;
        }
        double left = Math.Max(0, _seconds - elapsed);
        // Rounding up keeps 0 for the very end: with 30 seconds and 0.4 elapsed, 29.6 left shows
        // as 30. The -1 selects the played-out text.
        ShowCountdown(_done ? -1 : (int)Math.Ceiling(left));
        _skip?.SetActive(!_done && elapsed >= _skipAfter);
        if (_done || left > 0)
            return;
        // Set before Completed is raised, so a Skip from that callback is ignored and the next
        // frame does not complete the run again.
        _done = true;
        _close?.SetActive(true);
        if (_hint is not null)
            _hint.Text = "播放完毕，可以关闭了";
        Completed?.Invoke();
        if (_closeWhenDone)
            _device.After(_device.Settings.AnswerSeconds, Close);
    }

    // The label changes once a second, so a frame in between makes no new text.
    private void ShowCountdown(int seconds)
    {
        if (_countdown is null || seconds == _shownSeconds)
            return;
        _shownSeconds = seconds;
        _countdown.Text = seconds < 0 ? "播放完毕" : string.Create(CultureInfo.InvariantCulture, $"{seconds} 秒");
    }

    /// <summary>
    /// Skip needs no reset here, because OnUpdate works out its visibility each frame from the new
    /// start time.
    /// </summary>
    private void Restart()
    {
        _done = false;
        if (_hint is not null)
            _hint.Text = Playing;
        _startedAt = _device.Now;
        _close?.SetActive(false);
    }

    /// <summary>
    /// Raises no callback itself: Close adds Closed, a playback failure adds only Failed, and
    /// Remove stays silent.
    /// </summary>
    private void Finish()
    {
        _finished = true;
        SceneObject.Destroy(SceneObject);
    }

    private void Build(string title, Shape shape)
    {
        var root = SceneObject;
        var (position, size) = shape switch
        {
            Shape.Banner => (new Vector2(0, -580), new Vector2(720, 120)),
            Shape.Card => (new Vector2(0, -300), new Vector2(640, 360)),
            _ => (new Vector2(0, 120), new Vector2(640, 720)),
        };
        if (shape == Shape.FullWindow)
            OverlayUi.Stretch(root, "screen").AddComponent<UiImage>().Color = new Color(0.05f, 0.05f, 0.08f);
        var ad = OverlayUi.Box(root, "advert", position, size, new Color(0.16f, 0.42f, 0.78f)).SceneObject;
        OverlayUi.Label(ad, "title", title, shape == Shape.FullWindow ? new Vector2(0, 200) : new Vector2(-60, 0), new Vector2(560, 90), shape == Shape.Banner ? 34f : 52f, Color.White);
        if (_seconds > 0)
            _hint = OverlayUi.Label(ad, "hint", Playing, new Vector2(0, 100), new Vector2(560, 60), 32f, new Color(0.85f, 0.9f, 1f));
        // Untimed adverts get no countdown or skip button, hence the null checks elsewhere.
        if (_seconds > 0)
        {
            _countdown = OverlayUi.Label(root, "countdown", "", new Vector2(-250, 580), new Vector2(200, 60), 32f, Color.White);
            _skip = OverlayUi.Button(root, "跳过", new Vector2(260, 580), new Vector2(160, 64), OverlayUi.OtherColor, Skip).SceneObject;
            _skip.SetActive(false);
        }
        if (shape == Shape.FullWindow)
            OverlayUi.Button(root, "立即下载", new Vector2(0, -470), new Vector2(420, 100), OverlayUi.AcceptColor, ClickBar);
        // Outside full-window, the button sits in the box's top right corner: a banner gives (0 +
        // 360 - 40, -580 + 60 - 30) = (320, -550).
        var closeAt = shape == Shape.FullWindow ? new Vector2(260, 500) : position + new Vector2(size.X / 2 - 40, size.Y / 2 - 30);
        _close = OverlayUi.Button(root, shape == Shape.FullWindow ? "关闭" : "×", closeAt, shape == Shape.FullWindow ? new Vector2(160, 64) : new Vector2(60, 50), OverlayUi.OtherColor, Close).SceneObject;
        // A timed advert hides its close button until OnUpdate marks the run done.
        _close.SetActive(_seconds <= 0);
    }
}
