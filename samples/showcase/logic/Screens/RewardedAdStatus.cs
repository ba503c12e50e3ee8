using Engine.Core;
using Engine.Ui;

namespace Showcase.Screens;

/// <summary>
/// Tells the player where the rewarded video stands: loading, ready, playing, then how it ended
/// (the reward, or closed without one). The flow reports the reward and errors; the end of a
/// video shows as the held video going away, so that is watched for each frame.
/// </summary>
public sealed class RewardedAdStatus : Behaviour
{
    public Action<string>? say;

    private bool _loading;
    private bool _playing;
    private int _rewards;

    /// <summary>Shows the held video, or says none is ready and waits for the one being loaded.</summary>
    public void Show(CSJADHelper ads)
    {
        if (!ExampleRewardAd.RewardCacheSucceed)
        {
            ads.ShowAd(null, Tell);
            Loading();
            return;
        }
        _playing = true;
        _rewards = 0;
        Tell("激励视频播放中…");
        ads.ShowAd(() => Tell($"获得奖励：{++_rewards} 个金币"), Failed);
    }

    /// <summary>A load was started elsewhere; say so when it is ready.</summary>
    public void Loading()
    {
        _loading = true;
        ExampleRewardAd.OnRewardError = Failed;
    }

    protected override void OnUpdate()
    {
        if (_loading && ExampleRewardAd.RewardCacheSucceed)
        {
            _loading = false;
            Tell("激励视频已就绪，点「激励视频」观看");
        }
        if (_playing && !ExampleRewardAd.RewardCacheSucceed)
        {
            _playing = false;
            Tell(_rewards > 0 ? $"广告已关闭，共获得 {_rewards} 个金币" : "广告已关闭：没有看完，不发奖励");
        }
    }

    protected override void OnDestroyed()
    {
        ExampleRewardAd.OnRewardError = null;
        ExampleRewardAd.OnRewardComplete = null;
    }

    // A failed load is said, but a load started after it (the SDK starts one once it is up) still
    // says when it is ready.
    private void Failed(string message)
    {
        _playing = false;
        Tell(message.StartsWith("OnRewardError: ", StringComparison.Ordinal) ? "激励视频加载失败，请稍后再试" : message);
    }

    private void Tell(string text) => say?.Invoke(text);
}
