/*
 * Checks the device's overlay, which lies over the game: toasts shown one after another, and
 * choice panels answered by pointer, back key or automatically. Each test makes a DeviceHost,
 * steps its engine clock by frames of a sixtieth of a second, and reads the toast queue, the list
 * of chosen labels or the labels on the overlay. Input set through InputState takes effect in the
 * frames stepped after it, so every press and release is followed by a step.
 */
using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Engine.Device.Tests;

public sealed class OverlayTests
{
    [Fact]
    public void Toasts_queue_in_order_for_their_durations_and_a_flood_past_the_limit_is_dropped()
    {
        using var host = new DeviceHost();
        var toasts = host.Device.Toasts;
        toasts.Show("long", ToastQueue.LongSeconds);
        // The long toast shows at once and does not count as waiting, so the queue takes Capacity
        // of these and drops the last 3, each with a warning.
        for (int i = 0; i < ToastQueue.Capacity + 3; i++)
            toasts.Show($"short {i}", ToastQueue.ShortSeconds);

        Assert.Equal("long", toasts.Showing);
        Assert.Equal(ToastQueue.Capacity, toasts.Waiting);
        Assert.Equal(3, host.Log.Messages(LogLevel.Warning).Count(m => m.Contains("toast was dropped")));
        Assert.Equal(["long"], OverlayLabels(host));
        host.Seconds(ToastQueue.LongSeconds - 0.1);
        Assert.Equal("long", toasts.Showing);
        // Crosses the end of the long toast: 0.1 s short of it before, 0.1 s past it after these
        // 12 frames.
        host.Seconds(0.2);
        Assert.Equal("short 0", toasts.Showing);
        host.Seconds(ToastQueue.ShortSeconds);
        Assert.Equal("short 1", toasts.Showing);
        Assert.Equal(["short 1"], OverlayLabels(host));
    }

    [Fact]
    public void A_panel_button_clicked_through_the_pointer_closes_the_panel_and_runs_its_choice_once()
    {
        using var host = new DeviceHost();
        var input = InputState.Of(host.Test.Host);
        // The test supplies the dispatcher that carries pointer presses to the buttons.
        new SceneObject("Events").AddComponent<PointerDispatcher>();
        var chosen = new List<string>();
        var panel = ChoicePanel.Open(host.Device, "登录", "账号 guest", ("登录", () => chosen.Add("登录")), ("取消", () => chosen.Add("取消")));
        host.Step();

        var button = ButtonCentre(host, "登录");
        input.SetMousePosition(button);
        input.SetMouseButton(0, true);
        // Press and release are set in separate frames, so the button sees a press before it sees
        // the release.
        host.Step();
        input.SetMouseButton(0, false);
        host.Step(2);

        Assert.Equal(["登录"], chosen);
        Assert.False(panel.IsOpen);
        Assert.Empty(host.Device.Panels);
        // Choosing on a closed panel must do nothing, so the list stays at one entry.
        panel.Choose("取消");
        Assert.Equal(["登录"], chosen);
    }

    [Fact]
    public void The_back_key_cancels_the_panel_on_top_and_the_game_does_not_see_that_press()
    {
        using var host = new DeviceHost();
        var input = InputState.Of(host.Test.Host);
        var chosen = new List<string>();
        var below = ChoicePanel.Open(host.Device, "登录", "账号 guest", ("登录", () => chosen.Add("登录")), ("取消", () => chosen.Add("取消")));
        // This cancel adds its own word, so the list tells which of the two panels was cancelled.
        var top = ChoicePanel.Open(host.Device, "支付", "¥6", ("支付", () => chosen.Add("支付")), ("取消", () => chosen.Add("不付")));
        var game = new SceneObject("game").AddComponent<KeyWatcher>();
        host.Step();

        input.SetKey(Key.Escape, true);
        // The key stays down for three frames but cancels one panel only; the one below needs a
        // new press.
        host.Step(3);
        Assert.Equal(["不付"], chosen);
        Assert.False(top.IsOpen);
        Assert.True(below.IsOpen);
        Assert.Equal(0, game.FramesHeld);

        // Let go and pressed again: the next panel, then with none open the game has the key.
        input.SetKey(Key.Escape, false);
        host.Step();
        input.TapKey(Key.Escape);
        host.Step();
        Assert.Equal(["不付", "取消"], chosen);
        Assert.Equal(0, game.FramesHeld);
        input.TapKey(Key.Escape);
        host.Step();
        Assert.Equal(1, game.FramesHeld);
    }

    private sealed class KeyWatcher : Behaviour
    {
        /// <summary>
        /// Counts the frames in which the key is seen as held, so a press leaking to the game in
        /// any single frame shows.
        /// </summary>
        public int FramesHeld;

        protected override void OnUpdate() => FramesHeld += GameInput.GetKey(Key.Escape) ? 1 : 0;
    }

    [Fact]
    public void With_auto_accept_a_panel_chooses_its_first_button_after_the_answer_delay()
    {
        using var host = new DeviceHost(new DeviceSettings { AutoAccept = true, AnswerSeconds = 1 });
        var chosen = new List<string>();
        ChoicePanel.Open(host.Device, "支付", "¥6", ("支付", () => chosen.Add("支付")), ("取消", () => chosen.Add("取消")));
        host.Seconds(0.9);
        Assert.Empty(chosen);
        // 0.9 s was too early; now 1.1 s have passed and the one-second delay is over.
        host.Seconds(0.2);
        Assert.Equal(["支付"], chosen);
        // A panel with no choices could never be answered, so opening one is refused.
        Assert.Throws<ArgumentException>(() => ChoicePanel.Open(host.Device, "empty", ""));
    }

    private static List<string> OverlayLabels(DeviceHost host) =>
        host.Device.Overlay.Root.GetComponentsInChildren<UiLabel>().Select(l => l.Text).ToList();

    /// <summary>
    /// Looks among buttons only, so a title with the same text does not match. Single throws if two
    /// panels offer the same name.
    /// </summary>
    private static Vector2 ButtonCentre(DeviceHost host, string text)
    {
        var button = host.Device.Overlay.Root.GetComponentsInChildren<UiButton>().Single(b => b.SceneObject.Name == text);
        Span<Vector3> corners = stackalloc Vector3[4];
        button.SceneObject.GetComponent<UiRect>()!.GetWorldCorners(corners);
        // Corners 0 and 2 lie opposite each other, so their average is the centre: x 100 and 300
        // give 200.
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }
}
