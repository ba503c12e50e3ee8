namespace Engine.Device;

/// <summary>What a rewarded video grants, and the media text the slot carried.</summary>
public sealed record RewardDetails(string RewardName, float RewardAmount, string MediaExtra);
