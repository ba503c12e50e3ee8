/*
 * Runs CorvashHelper against the SdkHost's device: login, initialisation, payment, logout, extra
 * data and the log line for each result code. A test makes a call, lets host.Answer run until the
 * expected callback or log line is there, then checks the messages. The helper logs its successes
 * at Error level too, so an Error entry here does not mean a failure. Its state is static, so the
 * constructor resets it, and the shared collection keeps these tests from running in parallel with
 * others in it.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Device;

namespace MyScripts.Tests.Sdk;

[Collection(SdkCollection.Name)]
public sealed partial class CorvashHelperTests
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so this reset runs before
    /// every one. The names and ids set here reappear in the expected report line of the extra data
    /// test.
    /// </summary>
    public CorvashHelperTests()
    {
        // Each test starts with the SDK never initialised in this process.
        typeof(CorvashHelper).GetField("_isInit", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, false);
        // A handler left from an earlier test would otherwise still be called, with that test's
        // host captured in it.
        CorvashHelper.LoginAction = null;
        CorvashHelper.LogoutAction = null;
        (CorvashHelper.ServerId, CorvashHelper.ServerName, CorvashHelper.RoleId, CorvashHelper.RoleName, CorvashHelper.GameName) = (3, "三区", "role-000042", "勇者", "Orbweald");
    }

    [Fact]
    public void Login_reaches_the_game_on_the_main_thread_with_the_token_which_never_reaches_the_log()
    {
        using var host = new SdkHost();
        var heard = new List<(string Token, bool OnMain)>();
        // The thread is compared inside the callback, the only place where the calling thread can
        // be seen.
        CorvashHelper.LoginAction = token => heard.Add((token, Environment.CurrentManagedThreadId == host.MainThreadId));
        CorvashHelper.Login();
        host.Answer(() => heard.Count == 1 && host.Log.Contains("Corvash 登录成功"));

        var (token, onMain) = heard[0];
        Assert.True(onMain);
        Assert.Matches("^[0-9a-f]{32}$", token);
        var errors = host.Log.Messages(LogLevel.Error).ToList();
        Assert.Equal(["vantor initCV success", "Corvash 初始化成功"], errors.Take(2));
        var notice = Assert.Single(errors, m => m.StartsWith("uid: ", StringComparison.Ordinal));
        var uid = Assert.Single(UidLine().Matches(notice)).Groups[1].Value;
        // Searches entries of every level, not just the errors read above.
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains(token));
        Assert.Equal("Corvash 登录成功 " + uid, Assert.Single(errors, m => m.StartsWith("Corvash 登录成功", StringComparison.Ordinal)));
    }

    [Fact]
    public void Init_runs_once_and_a_failed_init_is_only_logged()
    {
        using var host = new SdkHost(new DeviceSettings { ChannelInitFails = true, AnswerSeconds = 0.5 });
        // Three calls but one pair of init lines: a failed init counts as done, so neither the
        // second Init nor Login tries again.
        CorvashHelper.Init();
        CorvashHelper.Init();
        CorvashHelper.Login();
        host.Answer(() => host.Log.Contains("Corvash 登录失败"));
        var errors = host.Log.Messages(LogLevel.Error).ToList();
        Assert.Equal(["vantor initCV error", "Corvash 初始化失败", "Corvash 登录失败"], errors);
    }

    [Fact]
    public void Pay_before_anything_else_initialises_first_and_a_confirmed_payment_is_logged_with_its_order()
    {
        using var host = new SdkHost();
        // Two things happen: the helper initialises, which gives the first error line, and the
        // payment is then refused with code 11 because nobody has logged in.
        CorvashHelper.Pay(1, "6.00", "order-20261223-0001", "gem_60", "六十钻石", "一小袋钻石", 12, "v2");
        host.Answer(() => host.Log.Contains("Corvash OverallCall code11"));
        Assert.Equal("vantor initCV success", host.Log.Messages(LogLevel.Error).First());
        Assert.Contains("Corvash OverallCall code11 msg支付失败：请先登录", host.Log.Messages(LogLevel.Error));

        CorvashHelper.Login();
        host.Answer(() => host.Log.Contains("Corvash 登录成功"));
        CorvashHelper.Pay(2, "12.00", "order-20261223-0002", "gem_60", "六十钻石", "一小袋钻石", 12, "v2");
        host.Test.Step();
        // The first argument appears as the quantity, and "12.00" is shown unchanged as the total,
        // not multiplied by 2.
        var panel = Assert.Single(host.Device.Panels);
        Assert.Equal("确认支付", panel.Title);
        Assert.Contains("六十钻石 × 2", panel.Body);
        Assert.Contains("¥12.00", panel.Body);
        // Nothing is chosen on the panel here; it goes away while the host runs, and the payment
        // ends as confirmed. The success line is awaited separately.
        host.Answer(() => host.Device.Panels.Count == 0);
        host.Answer(() => host.Log.Contains("Corvash 支付成功"));
        Assert.Contains("Corvash 支付成功 order-20261223-0002", host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_cancelled_payment_logs_the_format_line_and_logout_reaches_the_game_on_the_main_thread()
    {
        using var host = new SdkHost(new DeviceSettings { AnswerSeconds = 0.5 });
        CorvashHelper.Login();
        host.Answer(() => host.Log.Contains("Corvash 登录成功"));
        CorvashHelper.Pay(1, "6.00", "order-1", "gem", "钻石", "", 1, "v0");
        host.Test.Step();
        // An explicit choice, made while the panel is up, keeps the payment from ending as
        // confirmed, as it does in the test above.
        host.Device.Panels.Single().Choose("取消");
        // Cancelling shares code 11 with paying before login, so only the message text tells them
        // apart.
        host.Answer(() => host.Log.Contains("Corvash OverallCall code11 msg用户取消支付"));

        // Null means not called yet, which the wait below must tell apart from a call on the wrong
        // thread.
        bool? logoutOnMain = null;
        CorvashHelper.LogoutAction = () => logoutOnMain = Environment.CurrentManagedThreadId == host.MainThreadId;
        CorvashHelper.LogOut();
        host.Answer(() => logoutOnMain is not null && host.Log.Contains("Corvash 退出成功"));
        Assert.True(logoutOnMain);
    }

    [Fact]
    public void Extra_data_goes_to_the_SDK_in_order_and_an_unknown_report_type_is_the_bridge_error()
    {
        using var host = new SdkHost();
        CorvashHelper.SendExtraData(CorvashHelper.SendExtraDataType.EnterGame, 500, "30", 2);
        // The role id is logged masked: "role-000042" becomes "ro***42". No wait is needed,
        // because the report is logged before the call returns.
        Assert.Contains("[channel SDK] report 3: server 3 三区, role ro***42 勇者, level 30, VIP 2, game Orbweald, money 500.", host.Log.Messages(LogLevel.Info));
        // C# lets any number be cast to an enum, so 9 gets through to the bridge, and the
        // exception reaches the caller directly.
        var e = Assert.Throws<JavaException>(() => CorvashHelper.SendExtraData((CorvashHelper.SendExtraDataType)9, 0, "1", 0));
        Assert.Contains("SendExtraData", e.Message);
    }

    /// <summary>
    /// Codes 1, 2, 5 and 8 have fixed lines that ignore the message, so "why" does not appear. The
    /// other codes tried, 3 and -1, fall to the general line, where an empty message leaves nothing
    /// after "msg".
    /// </summary>
    [Theory]
    [InlineData(1, "", "Corvash 初始化成功")]
    [InlineData(2, "", "Corvash 初始化失败")]
    [InlineData(5, "why", "Corvash 登录失败")]
    [InlineData(8, "", "Corvash 退出成功")]
    [InlineData(3, "x", "Corvash OverallCall code3 msgx")]
    [InlineData(-1, "", "Corvash OverallCall code-1 msg")]
    public void Each_result_code_logs_its_line(int code, string msg, string line)
    {
        using var host = new SdkHost();
        CorvashHelper.OverallCall(code, msg);
        Assert.Equal([line], host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_login_notice_without_a_login_action_only_logs_and_the_test_classes_round_trip_through_the_SDK()
    {
        using var host = new SdkHost();
        CorvashHelper.LoginNotify("12345678", "u", "名字", "secret-token");
        // Comparing the whole list shows that neither the "u" argument nor the token is logged.
        Assert.Equal(["uid: 12345678\nuserName: 名字"], host.Log.Messages(LogLevel.Error));

        new SceneObject("demo").AddComponent<TextDemo>();
        host.Settle(() => host.Log.Contains("调用了hello android"));
        Assert.Contains("init", host.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Group 1 is the uid, from which the login test builds the success line it expects.
    /// </summary>
    [GeneratedRegex(@"^uid: (\d+)\nuserName: 渠道玩家$")]
    private static partial Regex UidLine();
}
