using System.Globalization;
using Engine.Core;

namespace Engine.Device;

/// <summary>
/// The channel SDK's main object, com.corvash.sys.CVMainActivity: login, logout, payment and
/// player-data reports. It answers through the listener the game handed it, a moment later, on a
/// thread of its own, with its result codes; a payment is confirmed on a panel in the window first.
/// </summary>
internal sealed class ChannelSdk(DesktopDevice device) : JavaStandIn
{
    public const string Class = "com.corvash.sys.CVMainActivity";
    public const string ListenerInterface = "com.corvash.sys.CVMainActivityListener";

    public const int InitSucceeded = 1;
    public const int InitFailed = 2;
    public const int LoginSucceeded = 4;
    public const int LoginFailed = 5;
    public const int LogoutSucceeded = 8;
    public const int PaySucceeded = 10;
    /// <summary>Payment not made: refused, cancelled, or asked for before a login.</summary>
    public const int PayFailed = 11;

    private readonly DesktopDevice _device = device;
    private readonly DeviceThread _thread = new(device, "channel SDK thread");
    private readonly string _userId = Random.Shared.NextInt64(10_000_000, 100_000_000).ToString(CultureInfo.InvariantCulture);

    public override string Name => Class;

    public override JavaInstance Construct(JavaCall call)
    {
        call.Expect(0);
        return new MainObject(this);
    }

    private sealed class MainObject(ChannelSdk sdk) : JavaInstance
    {
        private bool _initialised;
        private bool _loggedIn;

        public override string ClassName => Class;

        private DesktopDevice Device => sdk._device;

        public override object? Call(JavaCall call)
        {
            switch (call.Method)
            {
                case "InitCV":
                    call.Expect(2).Instance<AndroidActivity>(0, "an android.app.Activity");
                    var listener = call.Proxy(1, ListenerInterface);
                    _initialised = !Device.Settings.ChannelInitFails;
                    Later(listener, "OverallCall", _initialised ? InitSucceeded : InitFailed, _initialised ? "" : "初始化失败：渠道参数错误");
                    return _initialised;
                case "Login":
                    Login(call.Expect(1).Proxy(0, ListenerInterface));
                    return null;
                case "LoginOut":
                    var leaving = call.Expect(1).Proxy(0, ListenerInterface);
                    _loggedIn = false;
                    Later(leaving, "OverallCall", LogoutSucceeded, "");
                    Later(leaving, "LoginOut");
                    return null;
                case "SdkPay":
                    Pay(call.Expect(13));
                    return null;
                case "SendExtraData":
                    Report(call.Expect(10));
                    return null;
                case "AndroidGetVantor":
                    var text = call.Expect(2).Text(0);
                    var proxy = call.Proxy(1, ListenerInterface);
                    sdk._thread.Post(() => proxy.Invoke("TestMethod", text));
                    return null;
                default:
                    throw call.NoSuchMethod();
            }
        }

        private void Login(JavaProxy listener)
        {
            if (!_initialised || Device.Settings.ChannelLoginFails)
            {
                Later(listener, "OverallCall", LoginFailed, _initialised ? "登录失败：账号或网络异常" : "登录失败：SDK 未初始化");
                return;
            }
            _loggedIn = true;
            var token = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
            Later(listener, "LoginNotify", sdk._userId, $"cv{sdk._userId}", "渠道玩家", token);
            Later(listener, "OverallCall", LoginSucceeded, sdk._userId);
        }

        private void Pay(JavaCall call)
        {
            var listener = call.Proxy(0, ListenerInterface);
            int count = call.Int(1);
            string orderId = call.Text(2) ?? "", price = call.Text(3) ?? "", productName = call.Text(5) ?? "", description = call.Text(6) ?? "";
            // The rest are checked for their kinds, as the Java method's signature would.
            _ = (call.Text(4), call.Text(7), call.Int(8), call.Text(9), call.Int(10), call.Text(11), call.Text(12));
            if (!_loggedIn)
            {
                Later(listener, "OverallCall", PayFailed, "支付失败：请先登录");
                return;
            }
            ChoicePanel.Open(Device, "确认支付", $"{productName} × {count}\n{description}\n金额：¥{price}",
                ("支付", () => Later(listener, "OverallCall", PaySucceeded, orderId)),
                ("取消", () => Later(listener, "OverallCall", PayFailed, "用户取消支付")));
        }

        private static void Report(JavaCall call)
        {
            call.Proxy(0, ListenerInterface);
            int kind = call.Int(1);
            if (kind is < 1 or > 5)
                throw new JavaException($"java.lang.IllegalArgumentException: {Class}.SendExtraData has no report type {kind} (1 to 5).");
            Log.Info($"[channel SDK] report {kind}: server {call.Int(2)} {call.Text(3)}, role {LogMask.Secret(call.Text(4))} {call.Text(5)}, " +
                $"level {call.Text(6)}, VIP {call.Int(7)}, game {call.Text(8)}, money {call.Int(9)}.");
        }

        // The SDK answers after a moment of the engine's clock, from its own thread.
        private void Later(JavaProxy listener, string method, params object?[] args) =>
            Device.After(Device.Settings.AnswerSeconds, () => sdk._thread.Post(() => listener.Invoke(method, args)));
    }
}
