/*
 * Checks the UtilsExtend calls that reach the device (toasts and clipboard) and the choice between
 * the mobile and editor callbacks. The device tests run under a TestHost and read the result from
 * the desktop device's toast queue or from Clipboard.
 */
using Engine.Core;
using Engine.Device;
using Engine.Testing;

namespace MyScripts.Tests.Toolkit;

public sealed class AndroidCallTests
{
    [Fact]
    public void A_toast_is_always_the_short_one_and_toasts_shown_together_appear_one_after_another()
    {
        using var host = new TestHost();
        var toasts = DesktopDevice.Of(host.Host).Toasts;
        UtilsExtend.ShowToast("第一条", isLong: true);
        UtilsExtend.ShowToast("second", isLong: false);
        // ShowToast only queues; nothing is visible until the host has run.
        Assert.Null(toasts.Showing);

        Assert.True(host.SettleUntil(() => toasts is { Showing: "第一条", Waiting: 1 }));
        // At 60 steps a second this stops 5 steps before the first toast expires, and the next 10
        // steps cross the change to the second.
        host.Step((int)(ToastQueue.ShortSeconds * 60) - 5);
        Assert.Equal("第一条", toasts.Showing);
        host.Step(10);
        Assert.Equal("second", toasts.Showing);
        host.Step((int)(ToastQueue.ShortSeconds * 60) + 5);
        Assert.Null(toasts.Showing);
    }

    [Fact]
    public void Copying_puts_the_text_on_the_clipboard()
    {
        using var host = new TestHost();
        UtilsExtend.CopyToClibord("邀请码 AB12");
        Assert.Equal("邀请码 AB12", Clipboard.Text);
    }

    [Fact]
    public void Only_the_mobile_branch_runs_and_an_absent_one_runs_nothing()
    {
        var ran = new List<string>();
        UtilsExtend.SwitchPlatformFunction(() => ran.Add("mobile"), () => ran.Add("editor"));
        UtilsExtend.SwitchPlatformFunction(null, () => ran.Add("editor"));
        Assert.Equal(["mobile"], ran);
    }
}
