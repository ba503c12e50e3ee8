/*
 * Starts the advertising SDK and runs two separate flows on top of it. Rewarded videos go through
 * the static ExampleRewardAd, which holds the loaded video and the callbacks. The other kinds go
 * through Load, whose PanelListener stores the handle in one of the public fields and reports on
 * the label; the matching Show method then plays whatever that field holds. InitSDK reads the ids
 * and switches when it is called, so they have to be set before it.
 */
using Engine.Core;
using Engine.Device;
using Engine.Ui;
using EngineLog = Engine.Core.Log;

/// <summary>
/// Brings up the advertising SDK and shows adverts for the game's scripts: the rewarded video
/// (<see cref="ShowAd"/>), and a panel of load and show operations for the other kinds, which
/// write what happened into <see cref="information"/>.
/// </summary>
public sealed class CSJADHelper : Behaviour
{
    /// <summary>
    /// May be left unset: Inform then drops the text and the adverts still work.
    /// </summary>
    public UiLabel? information;

    /// <summary>
    /// The handles below are null until a load has succeeded, and again after DisposeAds. Some
    /// fields serve several load methods, so a Show method plays whichever advert was stored last,
    /// not necessarily the one its name suggests.
    /// </summary>
    public AdHandle? bannerAd;
    public AdHandle? mExpressBannerAd;
    public AdHandle? splashAd;
    public AdHandle? mExpressFeedad;
    public AdHandle? feedAd;
    public AdHandle? drawFeedAd;
    public AdHandle? fullScreenVideoAd;
    public AdHandle? rewardAd;
    public AdHandle? expressRewardAd;

    /// <summary>
    /// Stays 0 until a helper has been created, because OnCreated fills it in.
    /// </summary>
    public static int MainThreadId;
    public static int MNowPlayAgainCount;
    public static int MNextPlayAgainCount;
    /// <summary>
    /// Read in two places: InitSDK passes it to the SDK, and LoadFullScreenVideoAd picks its slot
    /// by it. Changing it after InitSDK affects only the slot choice.
    /// </summary>
    public static bool useMediation = true;
    public static string APPName = "DefaultAPPName";
    public static bool DebugMode = true;
    private static CSJADHelper? instance;

    /// <summary>
    /// Forwards to the one delegate in ExampleRewardAd, so a plain assignment replaces every
    /// earlier subscriber while += keeps them.
    /// </summary>
    public static Action? OnRewardAdCached
    {
        get => ExampleRewardAd.OnRewardLoaded;
        set => ExampleRewardAd.OnRewardLoaded = value;
    }

    public static string RewardADId
    {
        get => AdPId.RewardAdId;
        set => AdPId.RewardAdId = value;
    }

    /// <summary>
    /// Takes effect only if set before InitSDK, which copies the id into the configuration. The
    /// splash baseline app id keeps the value it was initialised with.
    /// </summary>
    public static string APPID
    {
        get => AdPId.APP_ID;
        set => AdPId.APP_ID = value;
    }

    /// <summary>Initialises and starts the SDK; once it has started (or failed to), one rewarded video is loaded.</summary>
    public static void InitSDK()
    {
        var (localConfig, audience) = GetMediationConfig();
        AdSdk.Initialize(new AdSdkConfig
        {
            AppId = AdPId.APP_ID,
            AppName = APPName,
            UseMediation = useMediation,
            Debug = DebugMode,
            MediationConfigJson = localConfig,
            Audience = audience,
            Privacy = GetPrivacyConfiguration(),
        });
        // The slot id is read when this callback runs, not when InitSDK is called, so a RewardADId
        // assigned in between is the one loaded.
        AdSdk.Start((success, message) =>
        {
            EngineLog.Info($"advertising SDK started: {success}, {message}");
            ExampleRewardAd.LoadReward(AdPId.RewardAdId, AdOrientation.Portrait);
        });
    }

    /// <summary>Shows the held rewarded video, or tells <paramref name="error"/> none is ready and loads one.</summary>
    public void ShowAd(Action? played, Action<string>? error)
    {
        if (ExampleRewardAd.RewardCacheSucceed)
        {
            // The callbacks are set before the show so that anything raised during it reaches this
            // caller, and they replace those of the previous ShowAd.
            ExampleRewardAd.OnRewardError = error;
            ExampleRewardAd.OnRewardComplete = played;
            ExampleRewardAd.ShowReward();
            return;
        }
        EngineLog.Info("rewarded video not loaded yet; loading one");
        // Neither callback is stored on this path: played is dropped, and the caller has to call
        // ShowAd again once a video is held.
        error?.Invoke("广告未加载，请稍等片刻");
        ExampleRewardAd.LoadReward(AdPId.RewardAdId, AdOrientation.Portrait);
    }

    /// <summary>
    /// Plays the video if one is already held; a load is started only when there is none, and the
    /// label then shows the "not loaded" text.
    /// </summary>
    public void LoadRewardAd() => ShowAd(() => Inform("播放完毕"), Inform);

    public void ShowRewardAd() => ExampleRewardAd.ShowReward();

    /// <summary>The SHA-1 fingerprint of the app's signing certificate, as the SDK's signing utility computes it.</summary>
    public static string GetSha(bool fast)
    {
        var tool = new JavaObject("com.mediation.ads.SigningTool");
        var activity = AndroidPlayer.CurrentActivity();
        return tool.Call<string>(fast ? "sha1Fast" : "sha1", activity);
    }

    public void DisposeAds()
    {
        // These three handles are only forgotten, while the ones in the array below are released
        // first. Clearing the fields makes a later Show ask for a load instead of using a released
        // handle.
        rewardAd = null;
        expressRewardAd = null;
        fullScreenVideoAd = null;
        foreach (var ad in new[] { bannerAd, mExpressBannerAd, feedAd, mExpressFeedad, drawFeedAd, splashAd })
            ad?.Release();
        bannerAd = mExpressBannerAd = feedAd = mExpressFeedad = drawFeedAd = splashAd = null;
    }

    public void LoadExpressRewardAd() => Load(AdKind.ExpressRewardedVideo, AdPId.CSJ_REWARD_V_ID, ad => expressRewardAd = ad);

    public void ShowExpressRewardAd() => Show(expressRewardAd);

    /// <summary>
    /// Uses the same ExampleRewardAd as ShowAd, with another slot, so the result goes neither into
    /// this class's fields nor to the label.
    /// </summary>
    public void LoadMediationRewardAd() => ExampleRewardAd.LoadReward(AdPId.CSJ_REWARD_H_ID, AdOrientation.Portrait);

    public void ShowMediationRewardAd() => ExampleRewardAd.ShowReward();

    public void LoadAndShowSplashAd() => Load(AdKind.Splash, AdPId.CSJ_SPLASH_V_ID, ad => splashAd = ad, showWhenLoaded: true);

    /// <summary>
    /// The baseline pairs an app id with a slot id, in that order, and Load passes it on in the
    /// AdSlot.
    /// </summary>
    public void LoadAndShowMediationSplashAd() =>
        Load(AdKind.Splash, AdPId.M_SPLASH_EXPRESS_ID, ad => splashAd = ad, showWhenLoaded: true, baseline: (AdPId.M_SPLASH_BASELINE_APPID, AdPId.M_SPLASH_BASELINE_ID));

    /// <summary>
    /// Only the slot depends on useMediation; the kind is the same either way. The express and
    /// mediation variants below store into this same field.
    /// </summary>
    public void LoadFullScreenVideoAd() =>
        Load(AdKind.FullScreenVideo, useMediation ? AdPId.M_INTERSTITAL_FULL_SCREEN_ID : AdPId.CSJ_ExpressFullScreen_V_ID, ad => fullScreenVideoAd = ad);

    public void ShowFullScreenVideoAd() => Show(fullScreenVideoAd);

    public void LoadExpressFullScreenVideoAd() => Load(AdKind.ExpressFullScreenVideo, AdPId.CSJ_ExpressFullScreen_V_ID, ad => fullScreenVideoAd = ad);

    public void ShowExpressFullScreenVideoAd() => Show(fullScreenVideoAd);

    public void LoadMediationFullScreenVideoAd() => Load(AdKind.ExpressFullScreenVideo, AdPId.M_INTERSTITAL_FULL_SCREEN_ID, ad => fullScreenVideoAd = ad);

    public void ShowMediationFullScreenVideoAd() => Show(fullScreenVideoAd);

    public void LoadNativeBannerAd() => Load(AdKind.NativeBanner, AdPId.CSJ_NATIVE_BANNER_ID, ad => bannerAd = ad);

    public void ShowNativeBannerAd() => Show(bannerAd);

    public void LoadExpressBannerAd() => Load(AdKind.ExpressBanner, AdPId.CSJ_BANNER_ID, ad => mExpressBannerAd = ad);

    public void ShowExpressBannerAd() => Show(mExpressBannerAd);

    public void LoadMediationBannerAd() => Load(AdKind.ExpressBanner, AdPId.M_BANNER_ID, ad => mExpressBannerAd = ad);

    public void ShowMediationBannerAd() => Show(mExpressBannerAd);

    public void LoadExpressFeedAd() => Load(AdKind.ExpressFeed, AdPId.CSJ_NATIVE_EXPRESS_ID, ad => mExpressFeedad = ad);

    public void ShowExpressFeedAd() => Show(mExpressFeedad);

    public void LoadFeedAd() => Load(AdKind.Feed, AdPId.CSJ_NATIVE_ID, ad => feedAd = ad);

    public void ShowFeedAd() => Show(feedAd);

    public void LoadMediationFeedAd() => Load(AdKind.Feed, AdPId.M_NATIVE_NORMAL_ID, ad => feedAd = ad);

    public void ShowMediationFeedAd() => Show(feedAd);

    public void LoadMediationDrawFeedAd() => Load(AdKind.DrawFeed, AdPId.M_DRAW_ID, ad => drawFeedAd = ad);

    public void ShowMediationDrawFeedAd() => Show(drawFeedAd);

    protected override void OnCreated()
    {
        instance = this;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    // The field names the helper last created while it lives; a destroyed one is let go.
    protected override void OnDestroyed()
    {
        // If helper A is created and then B, destroying A must leave the field naming B.
        if (instance == this)
            instance = null;
    }

    private static (string LocalConfig, AudienceInfo Audience) GetMediationConfig() => (MediationLocalConfig.CONFIG_JSON_STR, new AudienceInfo
    {
        Age = 30,
        Gender = "unknown",
        Channel = "mediation-vantor",
        SubChannel = "mediation-sub-vantor",
        UserId = "mediation-userId-vantor",
        UserValueGroup = "mediation-user-value-vantor",
        Custom = new Dictionary<string, string> { ["customKey"] = "customValue" },
    });

    /// <summary>
    /// Sent once, as part of the configuration in InitSDK, so an edit here counts from the next
    /// initialisation. Location use is switched off while a fixed pair is supplied.
    /// </summary>
    private static PrivacySettings GetPrivacyConfiguration() => new()
    {
        CanReadWifiState = true,
        CanUseLocation = false,
        CanReadInstalledApps = true,
        CanReadPhoneState = false,
        CanWriteExternalStorage = true,
        FixedLocation = (39.4, 115.7),
        CanUseAndroidId = true,
        CanRecordAudio = true,
        MediationCanUseAdvertisingId = true,
        MediationLimitPersonalAds = false,
        MediationProgrammaticRecommendation = false,
        MediationForbidCaid = false,
    };

    private void Inform(string text)
    {
        if (information is not null)
            information.Text = text;
    }

    // The ready-made flow of the other kinds: load for the slot, keep the handle, say what happened.
    private void Load(AdKind kind, string slotId, Action<AdHandle> keep, bool showWhenLoaded = false, (string, string)? baseline = null) =>
        AdSdk.CreateLoader().Load(kind, new AdSlot { SlotId = slotId, BidNotify = true, Baseline = baseline }, new PanelListener(this, kind, keep, showWhenLoaded));

    /// <summary>
    /// A null handle means that no load has succeeded yet or that DisposeAds has run; the user is
    /// then told to load first.
    /// </summary>
    private void Show(AdHandle? ad)
    {
        if (ad is null)
            Inform("请先加载广告");
        else
            ad.Show();
    }

    /// <summary>
    /// One listener is made per load and carries its kind, the setter for its field and the show
    /// choice, so loads of different kinds can overlap without mixing up their handles.
    /// </summary>
    private sealed class PanelListener(CSJADHelper helper, AdKind kind, Action<AdHandle> keep, bool showWhenLoaded) : IAdListener
    {
        public void OnError(int code, string message)
        {
            // keep is not called on failure, so a handle from an earlier load stays in its field.
            // The code goes only to the log; the label gets the message.
            EngineLog.Error($"{kind} ad failed: {code} {message}");
            helper.Inform($"{KindName(kind)}加载失败：{message}");
        }

        public void OnLoaded(AdHandle ad)
        {
            // The handle is stored and the label written before the show, so a text set by OnShown
            // during ad.Show() is not overwritten by the "loaded" one.
            keep(ad);
            helper.Inform(showWhenLoaded ? $"{KindName(kind)}加载成功" : $"{KindName(kind)}加载成功，可以展示了");
            if (showWhenLoaded)
                ad.Show();
        }

        public void OnShown(AdHandle ad) => helper.Inform($"{KindName(kind)}展示中");

        /// <summary>
        /// Only the label changes here: the reward wording is chosen by kind, and no game callback
        /// runs, unlike the played action given to ShowAd.
        /// </summary>
        public void OnComplete(AdHandle ad) => helper.Inform(kind == AdKind.ExpressRewardedVideo ? $"{KindName(kind)}看完了，奖励已发放" : $"{KindName(kind)}播放完成");

        /// <summary>
        /// The field keeps the handle after closing, until another load replaces it or DisposeAds
        /// clears it.
        /// </summary>
        public void OnClosed(AdHandle ad) => helper.Inform($"{KindName(kind)}已关闭");
    }

    // What a player calls each kind of advert.
    private static string KindName(AdKind kind) => kind switch
    {
        AdKind.Splash => "开屏广告",
        AdKind.FullScreenVideo => "全屏视频",
        AdKind.ExpressFullScreenVideo => "模板全屏视频",
        AdKind.NativeBanner => "横幅广告",
        AdKind.ExpressBanner => "模板横幅广告",
        AdKind.Feed => "信息流广告",
        AdKind.ExpressFeed => "模板信息流广告",
        AdKind.DrawFeed => "竖屏视频信息流",
        AdKind.ExpressRewardedVideo => "模板激励视频",
        _ => "广告",
    };
}
