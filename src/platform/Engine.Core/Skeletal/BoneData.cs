namespace Engine.Core;

/// <summary>One bone of a skeleton: its parent (an earlier bone, or -1 for a root) and its rest pose.</summary>
public sealed record BoneData(string Name, int Parent, BonePose Setup);
