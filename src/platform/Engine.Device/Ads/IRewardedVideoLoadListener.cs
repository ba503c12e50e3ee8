namespace Engine.Device;

/// <summary>Hears how a rewarded-video load went: an error, then (on success) loaded and, a moment later, cached.</summary>
public interface IRewardedVideoLoadListener
{
    void OnError(int code, string message);

    void OnLoaded(RewardedVideo ad);

    void OnCached(RewardedVideo ad);
}
