/*
 * Exercises AndroidDelegate, the scripts' bridge to device login and real-name verification,
 * against the simulated device that SdkHost installs. A request goes out through
 * AndroidDelegate.Instance, host.Answer or host.Seconds moves the engine clock, and the test then
 * checks what the callbacks received or what was logged. The device remembers a login for the life
 * of its host, which the verification test relies on. The class belongs to the SDK collection
 * because the bridge is reached through a static instance.
 */
using Engine.Core;
using Engine.Device;

namespace MyScripts.Tests.Sdk;

[Collection(SdkCollection.Name)]
public sealed class AndroidDelegateTests
{
    [Fact]
    public void The_instance_is_made_once_kept_across_scenes_and_made_again_after_it_was_destroyed()
    {
        using var host = new SdkHost();
        var first = AndroidDelegate.Instance;
        Assert.Same(first, AndroidDelegate.Instance);
        Assert.Same(first.SceneObject, SceneObject.Find("AndroidDelegate"));

        // A frame passes between the destruction and the next read of Instance, so the test says
        // nothing about reading it within the same frame.
        SceneObject.Destroy(first.SceneObject);
        host.Test.Step();
        var second = AndroidDelegate.Instance;
        Assert.NotSame(first, second);
        Assert.Same(second.SceneObject, SceneObject.Find("AndroidDelegate"));
        // The new instance was initialised: its login is answered.
        string? uid = null;
        second.Login(u => uid = u, null);
        host.Answer(() => uid is not null);
    }

    [Fact]
    public void Every_login_kind_is_answered_with_the_user_id_and_a_second_login_before_the_answer_takes_the_answer()
    {
        using var host = new SdkHost();
        var answers = new List<string>();
        // Wrapped in lambdas so that each login starts only when the loop reaches it. Started
        // together, a later login would take over the earlier one's answer, as the end of this
        // test shows.
        var logins = new Action[]
        {
            () => AndroidDelegate.Instance.Login(u => answers.Add("normal " + u), r => answers.Add("failed " + r)),
            () => AndroidDelegate.Instance.LoginOneButton(u => answers.Add("one-button " + u), null),
            () => AndroidDelegate.Instance.LoginByRole("role-7", u => answers.Add("role " + u), null),
        };
        foreach (var login in logins)
        {
            login();
            host.Answer(() => answers.Count > 0);
            host.Seconds(1);
        }
        Assert.Equal(3, answers.Count);
        // Cuts off the prefix, so "normal 12345678" leaves "12345678"; the other two kinds must
        // then report the same id.
        var uid = answers[0]["normal ".Length..];
        Assert.Matches("^[0-9]{8}$", uid);
        Assert.Equal(["normal " + uid, "one-button " + uid, "role " + uid], answers);

        answers.Clear();
        // Both logins are made before the clock moves. Two answers still arrive, but the second
        // call has replaced the handler, so "second" appears twice and "first" not at all.
        AndroidDelegate.Instance.Login(u => answers.Add("first " + u), null);
        AndroidDelegate.Instance.Login(u => answers.Add("second " + u), null);
        host.Answer(() => answers.Count >= 2);
        Assert.Equal(["second " + uid, "second " + uid], answers);
    }

    [Fact]
    public void A_cancelled_or_failing_login_reaches_the_failure_handler_with_the_reason()
    {
        // AutoAccept is not set in these settings, because the test presses the panel's cancel
        // button itself.
        using (var host = new SdkHost(new DeviceSettings { AnswerSeconds = 0.5 }))
        {
            string? reason = null;
            // Success writes to the same variable as failure, so an unexpected login shows up as a
            // wrong reason instead of a wait that runs out.
            AndroidDelegate.Instance.Login(_ => reason = "logged in", r => reason = r);
            host.Test.Step();
            var panel = Assert.Single(host.Device.Panels);
            Assert.Equal("账号登录", panel.Title);
            panel.Choose("取消");
            host.Answer(() => reason is not null);
            Assert.Equal("用户取消登录", reason);
        }
        using (var host = new SdkHost(new DeviceSettings { AutoAccept = true, AccountLoginFails = true }))
        {
            string? reason = null;
            AndroidDelegate.Instance.LoginOneButton(_ => reason = "logged in", r => reason = r);
            // Waits in two stages: first for the auto-accepted panel to go, then for the failure
            // that follows it.
            host.Answer(() => false == host.Device.Panels.Any());
            host.Answer(() => reason is not null);
            Assert.StartsWith("登录失败", reason);
        }
    }

    [Fact]
    public void Real_name_verification_gives_each_result_kind_in_turn_and_only_the_game_result_carries_text()
    {
        using var host = new SdkHost();
        var results = new List<(VerifyResultType, string)>();
        // Nobody has logged in on this host yet, so the only result is Fail with empty text.
        AndroidDelegate.Instance.NameVerify((kind, info) => results.Add((kind, info)));
        host.Answer(() => results.Count == 1);
        Assert.Equal([(VerifyResultType.Fail, "")], results);

        string? uid = null;
        AndroidDelegate.Instance.Login(u => uid = u, null);
        host.Answer(() => host.Device.Panels.Count == 0);
        host.Answer(() => uid is not null);
        results.Clear();
        // The first verification after a login gives two results in a fixed order, UserSuccess and
        // then GameSuccess with the JSON text.
        AndroidDelegate.Instance.NameVerify((kind, info) => results.Add((kind, info)));
        host.Answer(() => host.Device.Panels.Count == 0);
        host.Answer(() => results.Count == 2);
        Assert.Equal([(VerifyResultType.UserSuccess, ""), (VerifyResultType.GameSuccess, "{\"age\":18,\"adult\":true}")], results);

        results.Clear();
        // Once verified, the same call shows a single LoginSuccess and does not repeat the earlier
        // pair.
        AndroidDelegate.Instance.NameVerify((kind, info) => results.Add((kind, info)));
        host.Answer(() => results.Count == 1);
        Assert.Equal([(VerifyResultType.LoginSuccess, "")], results);
    }

    [Fact]
    public void Answers_without_a_handler_do_nothing_and_the_role_report_masks_ids_in_the_log()
    {
        using var host = new SdkHost();
        var bridge = AndroidDelegate.Instance;
        // These are the methods that deliver answers, called here with no request pending; they
        // must return without throwing.
        bridge.LoginSuccess("123");
        bridge.LoginFailed("x");
        bridge.NVGameSuccess("x");
        bridge.NVFail();
        bridge.SelectRole(new RoleInfo { ServerID = "s1", RoleID = "role-000123", SdkUID = "87654321", ChannelID = "c9" });
        // Masking keeps the first two and last two characters: "role-000123" becomes "ro***23" and
        // "87654321" becomes "87***21". The server and channel ids stay readable.
        Assert.Contains(host.Log.Messages(LogLevel.Info), m => m.Contains("server s1") && m.Contains("ro***23") && m.Contains("87***21") && m.Contains("channel c9"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("87654321") || e.Message.Contains("role-000123"));
    }

    [Fact]
    public void Destroying_the_behaviour_tells_the_library_which_then_answers_nothing()
    {
        using var host = new SdkHost();
        string? uid = null;
        AndroidDelegate.Instance.Login(u => uid = u, null);
        // The object goes before the clock has moved, so the login is still unanswered. With the
        // default settings an answer takes about 1.05 s, so the 3 s below are long enough for a
        // stray one to show.
        SceneObject.Destroy(AndroidDelegate.Instance.SceneObject);
        host.Seconds(3);
        host.Test.Step(5);
        Assert.Null(uid);
        Assert.DoesNotContain(host.Log.Messages(LogLevel.Warning), m => m.Contains("LoginSuccess"));
    }
}
