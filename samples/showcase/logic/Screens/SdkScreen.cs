/*
 * Build lays a table of captions and actions out as a grid of buttons, and the outcomes meet in
 * one label at the bottom, which Say overwrites. The advert helper is given that same label, and
 * RewardedAdStatus writes to it through Say. Account calls report through callbacks passed with
 * each call, while the channel SDK answers through static callbacks on CorvashHelper. The helpers
 * at the end turn result codes and the real-name answer into text for the player.
 */
using Engine.Core;
using Showcase.Lobby;

namespace Showcase.Screens;

/// <summary>
/// The phone's services as the desktop device plays them: toast, clipboard, the account library's
/// logins, real-name check and role report, the channel SDK's login and payment, and adverts
/// (the rewarded video with its not-ready message, and the other kinds). What happened shows at the bottom.
/// </summary>
public sealed class SdkScreen : ShowcaseScreen
{
    private const float Width = 200;
    private const float Height = 84;

    // The channel SDK's result codes this screen tells the player about.
    private const int ChannelLoginFailed = 5;
    private const int Paid = 10;
    private const int PayFailed = 11;

    public override string Title => "SDK (toast, login, pay, ads)";

    public override int Order => 40;

    public override void Build(SceneObject root)
    {
        var panel = Widgets.Row(root, "Information", 1100, 140, margin: 40);
        Widgets.Panel(panel, new Color(0.06f, 0.11f, 0.19f));
        var information = Widgets.Label(Widgets.Fill(panel.SceneObject, "Text", left: 20, right: 20), "点按钮试一试", 30, Widgets.Ink);
        var ads = root.AddComponent<CSJADHelper>();
        ads.information = information;
        CSJADHelper.InitSDK();
        void Say(string text) => information.Text = text;
        var rewarded = root.AddComponent<RewardedAdStatus>();
        rewarded.say = Say;
        // This callback is static and can outlive the screen, so it checks that the label still
        // exists before touching it. A code without a text of its own leaves the label as it was.
        CorvashHelper.ResultAction = (code, message) =>
        {
            if (information.Exists)
                Say(ChannelResult(code, message) ?? information.Text);
        };

        // Table order is screen order, filled left to right in threes. The 23 entries take eight
        // rows and end at 140 + 7 * 110 + 84 = 994, above the information panel at 1100; a ninth
        // row would end at 1104 and run into it.
        var buttons = new (string Text, Action Click)[]
        {
            ("提示", () => UtilsExtend.ShowToast("这是一条提示", false)),
            ("复制邀请码", () =>
            {
                UtilsExtend.CopyToClibord("ORBWEALD-2026");
                Say("已复制：ORBWEALD-2026");
            }),
            ("账号登录", () => AndroidDelegate.Instance.Login(_ => Say("账号登录成功"), reason => Say(reason))),
            ("一键登录", () => AndroidDelegate.Instance.LoginOneButton(_ => Say("一键登录成功"), reason => Say(reason))),
            ("角色登录", () => AndroidDelegate.Instance.LoginByRole("10001", _ => Say("角色登录成功"), reason => Say(reason))),
            ("实名认证", () => AndroidDelegate.Instance.NameVerify((kind, info) => Say(Verified(kind, info)))),
            ("上报角色", () =>
            {
                AndroidDelegate.Instance.SelectRole(new RoleInfo { ServerID = "1", RoleID = "10001", SdkUID = "guest", ChannelID = "desktop" });
                Say("角色信息已上报");
            }),
            ("渠道登录", () =>
            {
                // Set before Login so the success callback is in place when the answer comes. A
                // failure takes the other way, as code 5 through ResultAction.
                CorvashHelper.LoginAction = _ => Say("渠道登录成功");
                CorvashHelper.Login();
                Say("正在登录渠道账号…");
            }),
            ("渠道支付", () =>
            {
                // The outcome is not known here: it arrives later through ResultAction as Paid or
                // PayFailed, and replaces the prompt below.
                CorvashHelper.Pay(1, "6.00", $"order-{DateTime.UtcNow:yyyyMMddHHmmss}", "gem_60", "六十钻石", "一小袋闪亮的钻石", 12, "1");
                Say("请在支付面板确认或取消");
            }),
            ("激励视频", () => rewarded.Show(ads)),
            ("加载激励视频", () =>
            {
                ads.LoadMediationRewardAd();
                // Makes the status component watch for the load just started, so it can say when
                // the video is ready.
                rewarded.Loading();
            }),
            ("开屏广告", ads.LoadAndShowSplashAd),
            ("加载全屏视频", ads.LoadFullScreenVideoAd),
            ("展示全屏视频", ads.ShowFullScreenVideoAd),
            ("加载横幅", ads.LoadNativeBannerAd),
            ("展示横幅", ads.ShowNativeBannerAd),
            ("加载信息流", ads.LoadFeedAd),
            ("展示信息流", ads.ShowFeedAd),
            ("加载 Draw", ads.LoadMediationDrawFeedAd),
            ("展示 Draw", ads.ShowMediationDrawFeedAd),
            ("加载模板激励", ads.LoadExpressRewardAd),
            ("展示模板激励", ads.ShowExpressRewardAd),
            ("关掉广告", () =>
            {
                ads.DisposeAds();
                Say("广告都关掉了");
            }),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var (text, click) = buttons[i];
            // Columns step by 220 and rows by 110. Button 4 is in column 1, row 1: x = 40 + 220 =
            // 260, y = 120 + 20 + 110 = 250.
            var place = Widgets.Place(root, text, 40 + i % 3 * (Width + 20), HeaderHeight + 20 + i / 3 * (Height + 26), Width, Height);
            Widgets.Button(place, text, click, textSize: 28);
        }
    }

    /// <summary>
    /// Null means the code has nothing to tell the player, and the caller then keeps the current
    /// text.
    /// </summary>
    private static string? ChannelResult(int code, string message) => code switch
    {
        ChannelLoginFailed => $"渠道登录失败：{Reason(message)}",
        Paid => "支付成功，钻石已到账",
        PayFailed => $"没有支付：{Reason(message)}",
        _ => null,
    };

    // The SDK's messages may start with their own "failed:" prefix; the screen says that already.
    private static string Reason(string message)
    {
        // Looks for the full-width colon and cuts after the first one: "失败：余额不足" gives "余额不足". A
        // message without it, or with only an ASCII colon, is kept whole.
        int colon = message.IndexOf('：');
        return colon >= 0 ? message[(colon + 1)..] : message;
    }

    /// <summary>
    /// Only GameSuccess reads info, since the adult flag is expected there; when the flag can't be
    /// read, the player still sees a plain pass.
    /// </summary>
    private static string Verified(VerifyResultType kind, string info) => kind switch
    {
        VerifyResultType.LoginSuccess => "已经实名认证过了",
        VerifyResultType.UserSuccess => "实名认证通过",
        VerifyResultType.GameSuccess => Adult(info) switch
        {
            true => "实名认证通过：已成年",
            false => "实名认证通过：未成年，游戏时间受限",
            null => "实名认证通过",
        },
        _ => "实名认证没有完成（请先登录账号，再填写认证）",
    };

    // The check's answer for the game, such as {"age":18,"adult":true}; anything else reads as unknown.
    private static bool? Adult(string info)
    {
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(info);
            // The kind is checked first because GetBoolean throws on anything but true or false;
            // {"adult":"yes"} or a missing property gives null.
            return document.RootElement.TryGetProperty("adult", out var adult) && adult.ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False
                ? adult.GetBoolean()
                : null;
        }
        catch (System.Text.Json.JsonException)
        {
            // Malformed or empty text lands here and counts as unknown, not as under age.
            return null;
        }
    }
}
