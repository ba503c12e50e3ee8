namespace Engine.Core;

/// <summary>A place on a bone that shows one sprite of the portrait's atlas; slots draw in their listed order.</summary>
public sealed record SlotData(string Name, int Bone, string? Sprite, Color Color);
