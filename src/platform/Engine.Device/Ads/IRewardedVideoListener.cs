namespace Engine.Device;

/// <summary>Hears a rewarded video while it plays.</summary>
public interface IRewardedVideoListener
{
    void OnShown();

    void OnBarClicked();

    void OnSkipped();

    void OnVideoComplete();

    void OnVideoError();

    /// <summary>The reward; <paramref name="verified"/> says whether the ad platform's server confirmed it.</summary>
    void OnRewardArrived(bool verified, int rewardType, RewardDetails details);

    void OnClosed();
}
