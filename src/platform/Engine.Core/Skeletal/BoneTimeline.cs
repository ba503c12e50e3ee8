using System.Numerics;

namespace Engine.Core;

/// <summary>The keys an animation gives one bone, a list per channel, each sorted by time.</summary>
public sealed class BoneTimeline
{
    public BoneTimeline(int bone, Keyframe[] translate, Keyframe[] rotate, Keyframe[] scale)
    {
        Bone = bone;
        Translate = translate;
        Rotate = rotate;
        Scale = scale;
        Channels = (translate.Length > 0 ? BoneChannels.Translate : 0)
            | (rotate.Length > 0 ? BoneChannels.Rotate : 0)
            | (scale.Length > 0 ? BoneChannels.Scale : 0);
    }

    public int Bone { get; }

    public Keyframe[] Translate { get; }

    public Keyframe[] Rotate { get; }

    public Keyframe[] Scale { get; }

    public BoneChannels Channels { get; }

    /// <summary>The pose at <paramref name="time"/> seconds; channels without keys keep <paramref name="rest"/>.</summary>
    public BonePose Sample(float time, BonePose rest) => new(
        Translate.Length > 0 ? Value(Translate, time) : rest.Position,
        Rotate.Length > 0 ? Value(Rotate, time).X : rest.Rotation,
        Scale.Length > 0 ? Value(Scale, time) : rest.Scale);

    private static Vector2 Value(Keyframe[] keys, float time)
    {
        if (time <= keys[0].Time)
            return keys[0].Value;
        // Keys are few per channel, so a walk beats a search.
        for (int i = 1; i < keys.Length; i++)
        {
            if (time >= keys[i].Time)
                continue;
            var from = keys[i - 1];
            if (from.Stepped)
                return from.Value;
            var to = keys[i];
            float t = (time - from.Time) / (to.Time - from.Time);
            return Vector2.Lerp(from.Value, to.Value, t);
        }
        return keys[^1].Value;
    }
}
