namespace Engine.Core;

/// <summary>A named animation of a skeleton: how long it runs, whether it loops by default, and its bone keys.</summary>
public sealed class SkeletonAnimation(string name, float duration, bool loop, BoneTimeline[] timelines)
{
    public string Name { get; } = name;

    /// <summary>Seconds.</summary>
    public float Duration { get; } = duration;

    public bool Loop { get; } = loop;

    public IReadOnlyList<BoneTimeline> Timelines { get; } = timelines;
}
