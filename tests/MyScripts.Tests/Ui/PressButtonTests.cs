/*
 * Checks press-and-hold repeating and the click punch by driving a UI scene with simulated
 * touches, frame by frame. Button builds a pressable image whose callbacks append to _events, Hold
 * and Release change the touch and then step, and the tests compare the order of what was
 * recorded. Time comes from two sources, the toolkit clock and the host's frames, and Step moves
 * both. xUnit creates a new instance for each test, so the scene, clock and event list start
 * fresh.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;
using MyScripts.Tests.Toolkit;

namespace MyScripts.Tests.Ui;

// The repeat clock is the toolkit's wall clock, moved here in step with the host's frames.
[Collection(ToolkitClockCollection.Name)]
public sealed class PressButtonTests : IDisposable
{
    /// <summary>
    /// Used both as the host's frame interval and as the clock's step; if the two differed, the
    /// frame counts below would no longer match the repeat times.
    /// </summary>
    private static readonly TimeSpan s_frame = TimeSpan.FromMilliseconds(20);
    private readonly UiScene _ui = new();
    private readonly TestClock _clock = TestClock.AtUnixSeconds(1_700_000_000, TimeZoneInfo.Utc);
    private readonly List<string> _events = [];

    public PressButtonTests() => _ui.Host.FrameInterval = s_frame;

    public void Dispose()
    {
        _clock.Dispose();
        _ui.Dispose();
    }

    /// <summary>
    /// The clock moves before the host steps, so code run in that frame already sees the new time.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _clock.Advance(s_frame);
            _ui.Host.Step();
        }
    }

    private BtnPress Button(long gap)
    {
        var image = _ui.Add<UiImage>("plus", Vector2.Zero, new Vector2(100, 100));
        // A base scale other than one shows that the punch returns to the button's own scale and
        // not to (1, 1, 1).
        image.Node.LocalScale = new Vector3(2, 2, 1);
        var button = UtilsExtend.OnPress(image.Node, () => _events.Add("press"), (int)gap);
        button.OnPreeDown(() => _events.Add("down"));
        button.OnPressCancel(() => _events.Add("up"));
        // Runs one frame with no touch, so the new component has been through a frame before the
        // first hold.
        Step();
        return button;
    }

    private void Hold(int frames)
    {
        // One call is enough for a hold of many frames: the touch stays down until it is released.
        _ui.Input.SetTouch(0, _ui.Screen(0, 0));
        Step(frames);
    }

    private void Release()
    {
        _ui.Input.ReleaseAllTouches();
        Step();
    }

    [Fact]
    public void Holding_repeats_each_time_more_than_the_interval_has_passed_with_a_punch_that_settles_back()
    {
        var button = Button(200);

        Hold(1);
        Assert.Equal(["down", "press"], _events);
        Step(2);
        Assert.NotEqual(new Vector3(2, 2, 1), button.Node.LocalScale);
        // Together with the three frames before it this makes 50 held frames, at 0 to 980 ms. A
        // gap of exactly 200 ms does not count as passed, so repeats come every 11 frames and the
        // next would be at 1100 ms.
        Step(47);
        Release();

        // Frames of 20 ms: presses at 0, 220, 440, 660 and 880 ms.
        Assert.Equal(["down", "press", "press", "press", "press", "press", "up"], _events);
        // Gives the punch 200 ms without a touch to settle.
        Step(10);
        Assert.Equal(new Vector3(2, 2, 1), button.Node.LocalScale);
    }

    [Fact]
    public void Without_an_interval_it_repeats_on_every_held_frame()
    {
        var image = _ui.Add<UiImage>("plus", Vector2.Zero, new Vector2(100, 100));
        var button = image.SceneObject.AddComponent<BtnPress>();
        int presses = 0;
        button.OnPressStart(() => presses++, 0);
        Step();

        Hold(6);

        // The first press counts as one of the six, so there is no extra callback on the way down.
        Assert.Equal(6, presses);
        Step(2);
        Assert.Equal(Vector3.One, image.Node.LocalScale);
    }

    [Fact]
    public void A_new_hold_repeats_at_once_only_if_the_interval_has_passed_since_the_last_repeat()
    {
        Button(200);
        Hold(1);
        Release();
        Hold(1);
        // The second hold begins 40 ms after the first press, so it gives "down" but no "press"
        // yet.
        Assert.Equal(["down", "press", "up", "down"], _events);

        // Reaches 240 ms after the first press, past the 220 ms frame where the repeat falls due.
        // The wait runs on from the last repeat and does not restart with the new hold.
        Step(10);
        Assert.Equal("press", _events[^1]);
    }

    [Fact]
    public void A_drop_or_press_off_stops_repeating_without_the_up_callback()
    {
        var button = Button(0);
        Hold(1);
        var trigger = button.SceneObject.GetComponent<PointerTrigger>()!;
        trigger.OnPointerEvent(PointerEventKind.Drop, new PointerEvent(0));
        // Empties the list after the drop, so the check covers the three frames that follow. The
        // touch is still down in them, and with a gap of 0 a live hold would add a press in each.
        _events.Clear();
        Step(3);
        Assert.Empty(_events);

        // A stopped hold needs a new touch to start again, hence the release before PressOff is
        // tried.
        Release();
        Hold(2);
        button.PressOff();
        _events.Clear();
        Step(3);
        Assert.Empty(_events);
    }

    [Fact]
    public void Reset_event_removes_other_handlers_and_keeps_its_own()
    {
        var button = Button(0);
        UtilsExtend.OnEvent(button.Node, PointerEventKind.Click, _ => _events.Add("other click"));
        UtilsExtend.OnEvent(button.Node, PointerEventKind.Up, _ => _events.Add("other up"));
        Hold(2);

        button.ResetEvent();
        Step();
        // The touch is still down in this frame, yet no third press is added: the reset also ends
        // the running hold.
        Assert.Equal(["down", "press", "press"], _events);
        Release();

        var kinds = button.SceneObject.GetComponent<PointerTrigger>()!.Entries.Select(e => e.Kind);
        Assert.Equal([PointerEventKind.Down, PointerEventKind.Up, PointerEventKind.Drop], kinds);
        Assert.Equal("up", _events[^1]);
    }

    /// <summary>
    /// The panels start in the opposite state to the one expected, so the final check can only pass
    /// if the effect changed them.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_punches_the_button_ignores_clicks_meanwhile_and_then_shows_or_hides_the_objects(bool clickOpen)
    {
        var image = _ui.Add<UiImage>("menu", Vector2.Zero, new Vector2(100, 100));
        var panels = new[] { new SceneObject("a"), new SceneObject("b") };
        foreach (var panel in panels)
            panel.SetActive(!clickOpen);
        var effect = image.SceneObject.AddComponent<BtnClickEvent>();
        effect.Object = panels;
        effect.ClickOpen = clickOpen;
        // Fetched after BtnClickEvent is added, because nothing in this test adds a UiButton
        // itself.
        var button = image.GetComponent<UiButton>()!;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _ui.Host.FrameInterval = TimeSpan.FromMilliseconds(10);
        Step();

        _ui.Tap(_ui.Screen(0, 0));
        Assert.False(button.Enabled);
        // Lands while the button is disabled, so the click count stays at 1. It also uses up two
        // of the five punch frames, which leaves three to step.
        _ui.Tap(_ui.Screen(0, 0));
        Assert.Equal(1, clicks);
        Assert.All(panels, p => Assert.Equal(!clickOpen, p.ActiveSelf));

        // The punch lasts 0.05 s: five frames of 10 ms after the click.
        Step(3);
        Assert.True(button.Enabled);
        Assert.All(panels, p => Assert.Equal(clickOpen, p.ActiveSelf));
        Assert.Equal(Vector3.One, image.Node.LocalScale);
    }
}
