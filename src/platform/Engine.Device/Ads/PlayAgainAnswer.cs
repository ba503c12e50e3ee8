namespace Engine.Device;

/// <summary>The game's answer to "may the player watch another video?", with what that one grants.</summary>
public sealed record PlayAgainAnswer(bool Allowed, string RewardName, string RewardAmount);
