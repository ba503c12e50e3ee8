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
    public const string Statics = "sdk statics";

    [Fact]
    public void The_rewarded_video_button_says_not_ready_first_then_plays_and_rewards()
    {
        using var t = new TestHost();
        var device = DesktopDevice.Install(t.Host, new DeviceSettings { AnswerSeconds = 0.5, AdLoadSeconds = 1, AdVideoSeconds = 4 });
        var (root, information) = Build();

        Press(root, "激励视频");
        Assert.Equal("广告未加载，请稍等片刻", information.Text);
        t.Step(120);
        Press(root, "激励视频");
        t.Step();
        Assert.Contains(device.Overlay.Root.GetComponentsInChildren<UiLabel>(), l => l.Text == "激励视频广告");
        t.Step(250);
        Assert.Equal("获得奖励：金币", information.Text);
    }

    [Fact]
    public void The_toast_copy_and_login_buttons_reach_the_device()
    {
        using var t = new TestHost();
        var device = DesktopDevice.Install(t.Host, new DeviceSettings { AutoAccept = true, AnswerSeconds = 0.5 });
        var (root, information) = Build();

        Press(root, "提示");
        Assert.True(t.SettleUntil(() => device.Toasts.Showing == "这是一条提示"));
        Press(root, "复制邀请码");
        Assert.Equal("ORBWEALD-2026", Clipboard.Text);
        Press(root, "账号登录");
        t.Step();
        Assert.Equal("账号登录", Assert.Single(device.Panels).Title);
        t.Step(70);
        Assert.True(t.SettleUntil(() => information.Text == "账号登录成功"));
    }

    private static (SceneObject Root, UiLabel Information) Build()
    {
        var root = new SceneObject(nameof(SdkScreen));
        root.AddComponent<UiRect>();
        new SdkScreen().Build(root);
        return (root, root.Node.Find("Information")!.SceneObject.GetComponent<UiLabel>()!);
    }

    private static void Press(SceneObject root, string text) =>
        root.Node.Find(text)!.SceneObject.GetComponent<UiButton>()!.OnClick.Invoke();
}
