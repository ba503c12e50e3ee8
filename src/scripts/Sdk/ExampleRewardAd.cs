using Engine.Core;
using Engine.Device;
using EngineLog = Engine.Core.Log;

/// <summary>
/// The rewarded-video flow: nothing held → loading → held and ready → showing → nothing held. A
/// video is shown once; after it closes (or fails) the next one has to be loaded.
/// </summary>
public static class ExampleRewardAd
{
    private static RewardedVideo? thisVideo;

    public static Action? OnRewardComplete;
    public static Action? OnRewardLoaded;
    public static Action<string>? OnRewardError;
    public static bool RewardCacheSucceed;

    // The callbacks and the video whose listeners call them are the game's.
    static ExampleRewardAd() => CodeRuntime.ModuleUnloading += _ =>
    {
        (OnRewardComplete, OnRewardLoaded, OnRewardError) = (null, null, null);
        thisVideo = null;
    };

    public static void LoadReward(string codeId, AdOrientation AdOrientation)
    {
        thisVideo = null;
        RewardCacheSucceed = false;
        var slot = new AdSlot
        {
            SlotId = codeId,
            UserId = "user123",
            MediaExtra = "media_extra",
            Orientation = AdOrientation,
            BidNotify = true,
        };
        AdSdk.CreateLoader().LoadRewardedVideo(slot, new LoadListener(), callbackOnMainThread: true);
    }

    public static void ShowReward()
    {
        if (thisVideo is null)
        {
            EngineLog.Error("请先加载广告 (load a rewarded video before showing it)");
            return;
        }
        thisVideo.SetInteractionListener(new InteractionListener("rewardVideoAd", acts: true), callbackOnMainThread: true);
        thisVideo.SetPlayAgainListener(new InteractionListener("rewardPlayAgain", acts: false), callbackOnMainThread: true);
        thisVideo.SetDownloadListener(new DownloadListener());
        thisVideo.SetPlayAgainController(nextPlayAgainCount =>
        {
            CSJADHelper.MNextPlayAgainCount = nextPlayAgainCount;
            return new PlayAgainAnswer(true, "金币", nextPlayAgainCount + "个");
        });
        thisVideo.Show();
    }

    private static void Hold(RewardedVideo ad)
    {
        thisVideo = ad;
        RewardCacheSucceed = true;
    }

    private static void Drop()
    {
        thisVideo?.Release();
        thisVideo = null;
        RewardCacheSucceed = false;
    }

    private static string Where => Environment.CurrentManagedThreadId == CSJADHelper.MainThreadId ? "main thread" : "other thread";

    private sealed class LoadListener : IRewardedVideoLoadListener
    {
        public void OnError(int code, string message)
        {
            EngineLog.Error($"rewardVideoAd load error: {code} {message}");
            OnRewardError?.Invoke("OnRewardError: " + message);
        }

        public void OnLoaded(RewardedVideo ad)
        {
            EngineLog.Info("rewardVideoAd loaded");
            OnRewardLoaded?.Invoke();
            Hold(ad);
        }

        public void OnCached(RewardedVideo ad)
        {
            EngineLog.Info("rewardVideoAd cached");
            Hold(ad);
        }
    }

    // The play-again listener only logs; the first video's listener also acts.
    private sealed class InteractionListener(string name, bool acts) : IRewardedVideoListener
    {
        public void OnShown() => EngineLog.Info($"{name} shown, on the {Where}");

        public void OnBarClicked() => EngineLog.Info($"{name} bar clicked, on the {Where}");

        public void OnSkipped() => EngineLog.Info($"{name} skipped, on the {Where}");

        public void OnVideoComplete() => EngineLog.Info($"{name} video complete, on the {Where}");

        public void OnRewardArrived(bool verified, int rewardType, RewardDetails details)
        {
            EngineLog.Info($"{name} reward arrived, on the {Where}: verified {verified}, type {rewardType}, extra {details}");
            if (acts)
                OnRewardComplete?.Invoke();
        }

        public void OnClosed()
        {
            EngineLog.Info($"{name} closed, on the {Where}");
            if (acts)
                Drop();
        }

        public void OnVideoError()
        {
            EngineLog.Error($"{name} video error, on the {Where}");
            if (!acts)
                return;
            OnRewardError?.Invoke("视频播放失败");
            Drop();
        }
    }

    private sealed class DownloadListener : IAppDownloadListener
    {
        public void OnDownloadStarted(string appName) => EngineLog.Info($"download started: {appName}");

        public void OnDownloadFinished(string appName) => EngineLog.Info($"download finished: {appName}");
    }
}
