/*
 * Runs the SDK screen against a simulated desktop device and reads the outcome from the screen's
 * information label. Each test creates a host, installs a device with short waiting times, and
 * only then builds the screen. Buttons are pressed by invoking their click event, and frames are
 * stepped to let the device's ads, panels and toasts run on the test clock. The constructor clears
 * the channel helper's static flag before each test, so the helper initialises again with that
 * test's device.
 */
using System.Reflection;
using Engine.Core;
using Engine.Device;
using Engine.Testing;
using Engine.Ui;
using Showcase.Screens;

namespace Showcase.Tests;

/// <summary>The SDK screen's buttons drive the desktop device, and what happened shows on the screen.</summary>
[Collection(SdkScreenTests.Statics)]
public class SdkScreenTests
{
    /// <summary>
    /// Names the xUnit collection shared with LobbyTests. Tests in one collection do not run in
    /// parallel, which keeps the static callbacks from being replaced in the middle of a test.
    /// </summary>
    public const string Statics = "sdk statics";

    // The channel helper initialises once per process; each test has a device of its own.
    public SdkScreenTests() => typeof(CorvashHelper).GetField("_isInit", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, false);

    [Fact]
    public void The_rewarded_video_button_says_not_ready_first_then_plays_and_rewards()
    {
        using var t = new TestHost();
        var device = DesktopDevice.Install(t.Host, new DeviceSettings { AnswerSeconds = 0.5, AdLoadSeconds = 1, AdVideoSeconds = 4 });
        var (root, information) = Build();

        Press(root, "激励视频");
        // The press calls its handlers directly, so the message is there without a frame in
        // between.
        Assert.Equal("广告未加载，请稍等片刻", information.Text);
        // Enough frames for the one-second ad load to finish.
        t.Step(120);
        Press(root, "激励视频");
        t.Step();
        Assert.Contains(device.Overlay.Root.GetComponentsInChildren<UiLabel>(), l => l.Text == "激励视频广告");
        Assert.Equal("激励视频播放中…", information.Text);
        // Runs past the end of the four-second video. The reward is reported then, while the ad is
        // still open; closing it only changes the message to the total.
        t.Step(250);
        Assert.Equal("获得奖励：1 个金币", information.Text);
        Ad(device).Close();
        t.Step(2);
        Assert.Equal("广告已关闭，共获得 1 个金币", information.Text);
    }

    [Fact]
    public void A_skipped_video_says_it_gave_no_reward_instead_of_keeping_an_old_status()
    {
        using var t = new TestHost();
        // The video lasts ten seconds and may be skipped after one, so the 90 frames below land
        // between the two.
        var device = DesktopDevice.Install(t.Host, new DeviceSettings { AnswerSeconds = 0.5, AdLoadSeconds = 1, AdVideoSeconds = 10, AdSkipAfterSeconds = 1 });
        var (root, information) = Build();

        Press(root, "激励视频");
        t.Step(120);
        // This is the old status that must not remain once the video has been skipped.
        Assert.Equal("激励视频已就绪，点「激励视频」观看", information.Text);
        Press(root, "激励视频");
        t.Step(90);
        Ad(device).Skip();
        t.Step(2);
        Assert.Equal("广告已关闭：没有看完，不发奖励", information.Text);
    }

    // Each action of the account and channel panels ends in its own outcome, in the player's words.
    [Theory]
    [InlineData("渠道支付", "支付", "支付成功，钻石已到账")]
    [InlineData("渠道支付", "取消", "没有支付：用户取消支付")]
    [InlineData("实名认证", "提交", "实名认证通过：已成年")]
    [InlineData("实名认证", "取消", "实名认证没有完成（请先登录账号，再填写认证）")]
    public void Panel_actions_end_in_a_clear_outcome(string button, string choice, string outcome)
    {
        using var t = new TestHost();
        var device = DesktopDevice.Install(t.Host, new DeviceSettings { AnswerSeconds = 0.5 });
        var (root, information) = Build();
        // Both need a logged-in player first.
        Press(root, button == "渠道支付" ? "渠道登录" : "账号登录");
        // Login may open a panel or succeed without one, so the wait ends on either.
        Assert.True(Until(t, () => device.Panels.Count == 1 || information.Text.EndsWith("登录成功", StringComparison.Ordinal)), information.Text);
        // If a panel did open, its first choice is taken to complete the login.
        if (device.Panels.Count == 1)
            device.Panels[0].Choose(device.Panels[0].Choices.First());
        Assert.True(Until(t, () => information.Text.EndsWith("登录成功", StringComparison.Ordinal)), information.Text);

        Press(root, button);
        // Waits for exactly one panel, since the choice below is made on the first in the list.
        Assert.True(Until(t, () => device.Panels.Count == 1));
        device.Panels[0].Choose(choice);
        Assert.True(Until(t, () => information.Text == outcome), information.Text);
        Assert.DoesNotContain("{", information.Text);
    }

    // Frames on the test clock (panels answer after their seconds of it) until the condition holds;
    // the channel SDK answers from a thread of its own, so the wait is bounded in real time.
    private static bool Until(TestHost t, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < deadline)
            t.Step();
        // Checks again after the loop, so success on the last frame before the deadline is not
        // reported as a timeout.
        return condition();
    }

    /// <summary>
    /// Works only while an ad is showing; without one there is no overlay to find.
    /// </summary>
    private static AdOverlay Ad(DesktopDevice device) => device.Overlay.Root.GetComponentInChildren<AdOverlay>()!;

    [Fact]
    public void The_toast_copy_and_login_buttons_reach_the_device()
    {
        using var t = new TestHost();
        // With AutoAccept the login panel answers by itself, so this test makes no choice on it.
        var device = DesktopDevice.Install(t.Host, new DeviceSettings { AutoAccept = true, AnswerSeconds = 0.5 });
        var (root, information) = Build();

        Press(root, "提示");
        Assert.True(t.SettleUntil(() => device.Toasts.Showing == "这是一条提示"));
        Press(root, "复制邀请码");
        Assert.Equal("ORBWEALD-2026", Clipboard.Text);
        Press(root, "账号登录");
        t.Step();
        // Single also asserts that no second panel opened.
        Assert.Equal("账号登录", Assert.Single(device.Panels).Title);
        t.Step(70);
        Assert.True(t.SettleUntil(() => information.Text == "账号登录成功"));
    }

    /// <summary>
    /// Call this after installing the device. The root gets a rectangle before the screen adds its
    /// contents, and the returned label is the status text the tests read.
    /// </summary>
    private static (SceneObject Root, UiLabel Information) Build()
    {
        var root = new SceneObject(nameof(SdkScreen));
        root.AddComponent<UiRect>();
        new SdkScreen().Build(root);
        return (root, root.Node.Find("Information/Text")!.SceneObject.GetComponent<UiLabel>()!);
    }

    /// <summary>
    /// Finds the button by its caption, which is also its object's name, and skips pointer input
    /// altogether, so layout and hit testing play no part here.
    /// </summary>
    private static void Press(SceneObject root, string text) =>
        root.Node.Find(text)!.SceneObject.GetComponent<UiButton>()!.OnClick.Invoke();
}
