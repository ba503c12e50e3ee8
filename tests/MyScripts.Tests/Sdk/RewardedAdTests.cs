/*
 * Takes CSJADHelper and ExampleRewardAd through loading, showing, failing and releasing adverts on
 * a device whose delays come from DeviceSettings. Several tests begin with Ready, which returns
 * once a rewarded video is held, then show an ad, move time on with host.Seconds and read the
 * callbacks, the log, the overlay or the information label. The waits are mostly slightly longer
 * than the configured delays, so changing a setting means working them out again. The ad callbacks
 * are static and shared, hence the reset in the constructor.
 */
using Engine.Core;
using Engine.Device;
using Engine.Ui;

namespace MyScripts.Tests.Sdk;

[Collection(SdkCollection.Name)]
public sealed class RewardedAdTests
{
    /// <summary>
    /// The same text reaches the callback given to ShowAd and, through LoadRewardAd, the
    /// information label.
    /// </summary>
    private const string NotReady = "广告未加载，请稍等片刻";

    public RewardedAdTests()
    {
        ExampleRewardAd.OnRewardComplete = null;
        ExampleRewardAd.OnRewardLoaded = null;
        ExampleRewardAd.OnRewardError = null;
    }

    [Fact]
    public void The_rewarded_flow_goes_not_ready_then_loading_then_shown_rewarded_closed_and_not_ready_again()
    {
        using var host = new SdkHost(new DeviceSettings { AnswerSeconds = 0.5, AdLoadSeconds = 1, AdVideoSeconds = 6, AdSkipAfterSeconds = 2 });
        var helper = new SceneObject("ads").AddComponent<CSJADHelper>();
        var events = new List<string>();
        // Records the flag at the moment the callback fires. The "ready False" expected below
        // shows that the flag turns true only after this callback, so a handler must not rely on
        // it.
        CSJADHelper.OnRewardAdCached = () => events.Add($"loaded, ready {ExampleRewardAd.RewardCacheSucceed}");
        CSJADHelper.InitSDK();
        Assert.False(ExampleRewardAd.RewardCacheSucceed);

        // Before any load has finished: not ready, and each try starts another load.
        helper.ShowAd(() => events.Add("played"), e => events.Add(e));
        helper.ShowAd(() => events.Add("played"), e => events.Add(e));
        Assert.Equal([NotReady, NotReady], events);
        // Passes the 0.5-second start of the SDK. The next 1.1 seconds bring the total to 1.7,
        // past start plus load (0.5 + 1).
        host.Seconds(0.6);
        Assert.Contains("advertising SDK started: True, 启动成功", host.Log.Messages(LogLevel.Info));
        host.Seconds(1.1);
        // Each early try started a load of its own, so more "loaded" events may follow; only the
        // first three are fixed.
        Assert.Equal([NotReady, NotReady, "loaded, ready False"], events.Take(3));
        Assert.True(ExampleRewardAd.RewardCacheSucceed);

        events.Clear();
        helper.ShowAd(() => events.Add("played"), e => events.Add(e));
        var video = Overlay(host);
        Assert.NotNull(video);
        Assert.Contains(host.Log.Messages(LogLevel.Info), m => m == "rewardVideoAd shown, on the main thread");
        host.Seconds(6.1);
        // Filtered because load events may share the list; what matters is exactly one "played".
        Assert.Equal(["played"], events.Where(e => e == "played"));
        // Playing to the end does not use up the flag: it stays true until the video is closed,
        // and the frame after Close clears it.
        Assert.True(ExampleRewardAd.RewardCacheSucceed);

        video!.Close();
        host.Test.Step();
        Assert.False(ExampleRewardAd.RewardCacheSucceed);
        Assert.Contains(host.Log.Messages(LogLevel.Info), m => m == "rewardVideoAd closed, on the main thread");
        events.Clear();
        helper.ShowAd(() => events.Add("played"), e => events.Add(e));
        Assert.Equal([NotReady], events);
        // The refused try above has started a new load, and 2 seconds cover its 1-second delay.
        host.Seconds(2);
        Assert.True(ExampleRewardAd.RewardCacheSucceed);
    }

    [Fact]
    public void A_bar_click_downloads_a_skipped_video_grants_nothing_and_an_unverified_reward_still_plays()
    {
        using var host = new SdkHost(new DeviceSettings { AnswerSeconds = 0.5, AdLoadSeconds = 1, AdVideoSeconds = 6, AdSkipAfterSeconds = 2, AdRewardUnverified = true });
        var helper = Ready(host);
        int played = 0;
        helper.ShowAd(() => played++, null);
        // The video can be skipped after 2 seconds. By the time Skip is called it has run for
        // about 2.7 of its 6 seconds, so no reward is due.
        host.Seconds(2.1);
        Overlay(host)!.ClickBar();
        host.Seconds(0.6);
        Assert.Contains(host.Log.Messages(LogLevel.Info), m => m.StartsWith("rewardVideoAd bar clicked"));
        Assert.Contains("download started: 广告应用 961204440", host.Log.Messages(LogLevel.Info));
        Assert.Contains("download finished: 广告应用 961204440", host.Log.Messages(LogLevel.Info));
        Overlay(host)!.Skip();
        host.Test.Step();
        Assert.Equal(0, played);
        Assert.Contains(host.Log.Messages(LogLevel.Info), m => m.StartsWith("rewardVideoAd skipped"));
        Assert.False(ExampleRewardAd.RewardCacheSucceed);

        // Skipping cleared the held video, so a new one is loaded by hand; calling ShowAd now
        // would only report that none is ready.
        helper.LoadMediationRewardAd();
        host.Seconds(1.1);
        helper.ShowAd(() => played++, null);
        host.Seconds(6.1);
        // The played callback runs even though the reward arrives with verified False: the helper
        // passes the reward on and the log records the difference.
        Assert.Equal(1, played);
        Assert.Contains(host.Log.Messages(LogLevel.Info), m => m.Contains("reward arrived") && m.Contains("verified False"));
    }

    [Fact]
    public void Load_and_playback_failures_reach_the_error_callback_held_and_LoadRewardAd_writes_into_information()
    {
        // Each case has its own host and settings, and the block ends the host before the next one
        // starts.
        using (var host = new SdkHost(new DeviceSettings { AdLoadFails = true, AdLoadSeconds = 1 }))
        {
            var helper = new SceneObject("ads").AddComponent<CSJADHelper>();
            helper.information = new SceneObject("info").AddComponent<UiLabel>();
            CSJADHelper.InitSDK();
            helper.LoadRewardAd();
            Assert.Equal(NotReady, helper.information.Text);
            host.Seconds(2);
            // The not-ready path hands over no error callback, so the failed load is only logged.
            Assert.Equal(NotReady, helper.information.Text);
            Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.Contains("20001"));
            var errors = new List<string>();
            // With a handler set, the same failing load reaches it, as the SDK's text behind an
            // "OnRewardError: " prefix; the code 20001 is looked for only in the log.
            ExampleRewardAd.OnRewardError = errors.Add;
            helper.LoadMediationRewardAd();
            host.Seconds(1.1);
            Assert.Equal(["OnRewardError: 没有可填充的广告"], errors);
        }
        using (var host = new SdkHost(new DeviceSettings { AdPlaybackFails = true, AdLoadSeconds = 1, AdVideoSeconds = 6 }))
        {
            var helper = Ready(host);
            helper.information = new SceneObject("info").AddComponent<UiLabel>();
            helper.LoadRewardAd();
            // The failure has to show by 3.1 seconds, well before the 6-second video would end,
            // with the flag cleared and the overlay closed.
            host.Seconds(3.1);
            Assert.Equal("视频播放失败", helper.information.Text);
            Assert.False(ExampleRewardAd.RewardCacheSucceed);
            Assert.Null(Overlay(host));
        }
        using (var host = new SdkHost())
        {
            var helper = Ready(host);
            helper.information = new SceneObject("info").AddComponent<UiLabel>();
            helper.LoadRewardAd();
            // No video length is set here, so this wait relies on the default video ending within
            // 6.1 seconds.
            host.Seconds(6.1);
            Assert.Equal("播放完毕", helper.information.Text);
        }
    }

    [Fact]
    public void Showing_without_a_held_video_only_logs_and_a_load_before_the_SDK_started_fails()
    {
        using var host = new SdkHost();
        var errors = new List<string>();
        ExampleRewardAd.OnRewardError = errors.Add;
        // InitSDK is deliberately not called, so this load can only fail.
        ExampleRewardAd.LoadReward(AdPId.RewardAdId, AdOrientation.Portrait);
        ExampleRewardAd.ShowReward();
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.StartsWith("请先加载广告"));
        // The load failure arrives through stepped frames, while the line from ShowReward is
        // logged at once. The single entry expected below shows that ShowReward adds no error of
        // its own.
        host.Test.Step(2);
        Assert.Equal(["OnRewardError: 广告 SDK 未启动"], errors);
    }

    [Fact]
    public void After_a_video_the_play_again_controller_offers_another_with_the_next_count()
    {
        using var host = new SdkHost(new DeviceSettings { AnswerSeconds = 0.5, AdLoadSeconds = 1, AdVideoSeconds = 6 });
        var helper = Ready(host);
        int played = 0;
        helper.ShowAd(() => played++, null);
        host.Seconds(6.1);
        // One video has been watched, so the next would be the second; the same 2 appears as the
        // coins in the offer's name.
        Assert.Equal(2, CSJADHelper.MNextPlayAgainCount);
        var offer = Overlay(host)!.SceneObject.GetComponentsInChildren<UiButton>().Single(b => b.SceneObject.Name.StartsWith("再看一个"));
        Assert.Equal("再看一个，可得2个金币", offer.SceneObject.Name);
        offer.OnClick.Invoke();
        host.Seconds(6.1);
        // The second video's reward does not go through ShowAd's callback, so the count stays at 1
        // and the reward is checked in the log.
        Assert.Equal(1, played);
        // The second video grants what the offer promised, not the first one's single coin.
        Assert.Contains(host.Log.Messages(LogLevel.Info), m => m.StartsWith("rewardPlayAgain reward arrived") && m.Contains("RewardAmount = 2,"));
    }

    [Fact]
    public void Panel_ads_load_into_their_fields_show_in_the_window_and_DisposeAds_takes_them_away()
    {
        using var host = new SdkHost(new DeviceSettings { AnswerSeconds = 0.5, AdLoadSeconds = 1 });
        var helper = Ready(host);
        helper.information = new SceneObject("info").AddComponent<UiLabel>();
        // Called with nothing loaded, to show that it copes with empty fields.
        helper.DisposeAds();
        helper.ShowFeedAd();
        Assert.Equal("请先加载广告", helper.information.Text);

        helper.LoadFeedAd();
        helper.LoadNativeBannerAd();
        host.Seconds(1.1);
        Assert.Equal((AdKind.Feed, AdPId.CSJ_NATIVE_ID), (helper.feedAd!.Kind, helper.feedAd.Slot.SlotId));
        Assert.Equal(AdKind.NativeBanner, helper.bannerAd!.Kind);
        helper.ShowFeedAd();
        helper.ShowNativeBannerAd();
        // Both Show calls write to the same label, so it holds the text of the later one, the
        // banner.
        Assert.Equal("横幅广告展示中", helper.information.Text);
        Assert.True(helper.feedAd.IsShowing && helper.bannerAd.IsShowing);

        // Kept in a local because DisposeAds sets the field to null, and the released ad still has
        // to be examined.
        var feed = helper.feedAd;
        helper.DisposeAds();
        host.Test.Step();
        Assert.Null(helper.feedAd);
        Assert.True(feed.IsReleased);
        Assert.False(feed.IsShowing);
        // Covers the banner as well as the feed: no label mentioning an advert may remain in the
        // overlay.
        Assert.DoesNotContain(host.Device.Overlay.Root.GetComponentsInChildren<UiLabel>(), l => l.Text.Contains("广告"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_splash_loads_and_shows_in_one_step_and_closes_by_itself(bool mediation)
    {
        using var host = new SdkHost(new DeviceSettings { AnswerSeconds = 0.5, AdLoadSeconds = 1 });
        var helper = Ready(host);
        helper.information = new SceneObject("info").AddComponent<UiLabel>();
        if (mediation)
            helper.LoadAndShowMediationSplashAd();
        else
            helper.LoadAndShowSplashAd();
        host.Seconds(1.1);
        Assert.True(helper.splashAd!.IsShowing);
        // The cast gives the first tuple a nullable second part; without it the null in the other
        // branch would have no type to convert to.
        var (slot, baseline) = mediation
            ? (AdPId.M_SPLASH_EXPRESS_ID, ((string, string)?)(AdPId.M_SPLASH_BASELINE_APPID, AdPId.M_SPLASH_BASELINE_ID))
            : (AdPId.CSJ_SPLASH_V_ID, null);
        Assert.Equal((slot, baseline), (helper.splashAd.Slot.SlotId, helper.splashAd.Slot.Baseline));
        // Works in both directions: the fallback line must be there with mediation and missing
        // without it.
        Assert.Equal(mediation, host.Log.Contains($"falling back on {AdPId.M_SPLASH_BASELINE_APPID}/{AdPId.M_SPLASH_BASELINE_ID}"));
        // Nothing closes the splash here; it has to end by itself within these 5.7 seconds.
        host.Seconds(5.7);
        Assert.False(helper.splashAd.IsShowing);
        Assert.Equal("开屏广告已关闭", helper.information.Text);
    }

    [Fact]
    public void The_helper_keeps_the_one_last_created_while_it_is_there()
    {
        using var host = new SdkHost();
        var instance = typeof(CSJADHelper).GetField("instance", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        new SceneObject("first").AddComponent<CSJADHelper>();
        var last = new SceneObject("last").AddComponent<CSJADHelper>();
        Assert.Same(last, instance.GetValue(null));

        SceneObject.Destroy(last.SceneObject);
        host.Test.Step();
        // The first helper still exists, yet the field becomes null and does not fall back to it.
        Assert.Null(instance.GetValue(null));
    }

    [Fact]
    public void The_signing_fingerprint_is_the_same_digest_in_both_forms()
    {
        using var host = new SdkHost();
        var fast = CSJADHelper.GetSha(true);
        var full = CSJADHelper.GetSha(false);
        Assert.Matches("^[0-9A-F]{40}$", fast);
        Assert.Equal(fast, full.Replace(":", ""));
        // 40 hex digits make 20 pairs, and the 19 colons between them give 40 + 19 = 59.
        Assert.Equal(59, full.Length);
    }

    // An SDK started and a rewarded video held.
    private static CSJADHelper Ready(SdkHost host)
    {
        var helper = new SceneObject("ads").AddComponent<CSJADHelper>();
        CSJADHelper.InitSDK();
        // Start delay plus load delay plus a 0.2-second margin, for example 0.5 + 1 + 0.2 = 1.7.
        // No load is requested here: creating the helper and starting the SDK is enough to bring
        // one about.
        host.Seconds(host.Device.Settings.AnswerSeconds + host.Device.Settings.AdLoadSeconds + 0.2);
        Assert.True(ExampleRewardAd.RewardCacheSucceed);
        return helper;
    }

    /// <summary>
    /// Gives null when no advert is open and throws if two are open at once, so each use also
    /// checks that there is at most one.
    /// </summary>
    private static AdOverlay? Overlay(SdkHost host) =>
        host.Device.Overlay.Root.GetComponentsInChildren<AdOverlay>().SingleOrDefault(o => o.IsOpen);
}
