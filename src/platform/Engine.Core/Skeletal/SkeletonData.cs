namespace Engine.Core;

/// <summary>
/// A 2D skeleton read from content: bones in a hierarchy (each after its parent), slots that show
/// sprites on bones, and named animations.
/// </summary>
public sealed class SkeletonData : Asset
{
    private readonly Dictionary<string, SkeletonAnimation> _animations;

    public SkeletonData(string name, IReadOnlyList<BoneData> bones, IReadOnlyList<SlotData> slots, IEnumerable<SkeletonAnimation> animations) : base(name)
    {
        Bones = bones;
        Slots = slots;
        _animations = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
    }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<SlotData> Slots { get; }

    public IEnumerable<string> AnimationNames => _animations.Keys;

    public SkeletonAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    /// <summary>Reads a skeleton file; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static SkeletonData Parse(string name, ReadOnlySpan<byte> json) => SkeletonReader.Read(name, json);
}
