using Engine.Core;

namespace Engine.Device;

/// <summary>
/// The maker's account library, com.game.velmoorkit.LibMain: login panels (normal, one-button and
/// role login) and a real-name check in the window. It answers, a moment after the person chose,
/// by calling the named methods of the scene object given to Init, as the phone library does.
/// </summary>
internal sealed class AccountLibrary(DesktopDevice device) : JavaStandIn
{
    public const string Class = "com.game.velmoorkit.LibMain";
    public const string CancelledReason = "用户取消登录";
    public const string FailedReason = "登录失败：网络异常，请稍后重试";
    /// <summary>What the game hears about a verified player: the age group the check found.</summary>
    public const string VerifiedInfo = "{\"age\":18,\"adult\":true}";

    /// <summary>The account the desktop logs in as, the same for every session of this device.</summary>
    private readonly string _userId = Random.Shared.NextInt64(10_000_000, 100_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override string Name => Class;

    public override JavaInstance Construct(JavaCall call)
    {
        call.Expect(0);
        return new Session(device, _userId);
    }

    private sealed class Session(DesktopDevice device, string userId) : JavaInstance
    {
        private string? _receiver;
        private bool _loggedIn;
        private bool _verified;
        private bool _destroyed;

        public override string ClassName => Class;

        public override object? Call(JavaCall call)
        {
            if (_destroyed)
                throw new JavaException($"java.lang.IllegalStateException: {Class}.{call.Method} after Destory.");
            if (call.Method == "Init")
            {
                call.Expect(2).Instance<AndroidActivity>(0, "an android.app.Activity");
                _receiver = call.Text(1) ?? throw new JavaException($"java.lang.NullPointerException: {Class}.Init needs the name of the object to answer.");
                return null;
            }
            if (_receiver is null && call.Method is "Login" or "LoginOneButton" or "LoginByRole" or "SelectRole" or "NameVerify")
                throw new JavaException($"java.lang.IllegalStateException: {Class}.{call.Method} before Init.");
            switch (call.Method)
            {
                case "Login":
                    call.Expect(0);
                    AskLogin("账号登录", $"账号：guest_{userId[^4..]}\n密码：******", "登录");
                    return null;
                case "LoginOneButton":
                    call.Expect(0);
                    AskLogin("一键登录", "本机号码：138****0000\n登录即同意用户协议与隐私政策", "一键登录");
                    return null;
                case "LoginByRole":
                    var role = call.Expect(1).Text(0);
                    AskLogin("角色登录", $"角色：{role}", "进入游戏");
                    return null;
                case "SelectRole":
                    call.Expect(4);
                    Log.Info($"[account library] role selected: server {call.Text(0)}, role {LogMask.Secret(call.Text(1))}, user {LogMask.Secret(call.Text(2))}, channel {call.Text(3)}.");
                    return null;
                case "NameVerify":
                    call.Expect(0);
                    Verify();
                    return null;
                case "Destory":
                    call.Expect(0);
                    _destroyed = true;
                    return null;
                default:
                    throw call.NoSuchMethod();
            }
        }

        private void AskLogin(string title, string body, string accept) => ChoicePanel.Open(device, title, body,
            (accept, () => Answer(() => device.Settings.AccountLoginFails ? ("LoginFailed", FailedReason) : LoggedIn())),
            ("取消", () => Answer(() => ("LoginFailed", CancelledReason))));

        private (string, string?) LoggedIn()
        {
            _loggedIn = true;
            return ("LoginSuccess", userId);
        }

        // Already verified: said at once. Otherwise the person fills in the check, and a passed
        // check is told twice: the player passed, then what the game must know about them.
        private void Verify()
        {
            if (!_loggedIn)
            {
                Answer(() => ("NVFail", null));
                return;
            }
            if (_verified)
            {
                Answer(() => ("NVLoginSuccess", null));
                return;
            }
            ChoicePanel.Open(device, "实名认证", "姓名：张**\n身份证号：110***********1234\n根据国家规定，游戏用户需完成实名认证",
                ("提交", () =>
                {
                    if (device.Settings.AccountVerifyFails)
                    {
                        Answer(() => ("NVFail", null));
                        return;
                    }
                    _verified = true;
                    Answer(() => ("NVUserSuccess", null));
                    Answer(() => ("NVGameSuccess", VerifiedInfo));
                }
            ),
                ("取消", () => Answer(() => ("NVFail", null))));
        }

        private void Answer(Func<(string Method, string? Text)> answer) => device.After(device.Settings.AnswerSeconds, () =>
        {
            if (_destroyed)
                return;
            var (method, text) = answer();
            device.SendToSceneObject(_receiver!, method, text);
        });
    }
}
