using System.Numerics;

namespace Engine.Core;

/// <summary>A bone's local transform in 2D: offset from its parent, turn in degrees, scale.</summary>
public readonly record struct BonePose(Vector2 Position, float Rotation, Vector2 Scale)
{
    public static BonePose Identity => new(Vector2.Zero, 0f, Vector2.One);

    /// <summary>Moves from this pose toward <paramref name="to"/>; the turn takes the shorter way round.</summary>
    public BonePose Mix(BonePose to, float weight, BoneChannels channels)
    {
        if (weight <= 0f || channels == BoneChannels.None)
            return this;
        var position = (channels & BoneChannels.Translate) != 0 ? Vector2.Lerp(Position, to.Position, weight) : Position;
        var rotation = (channels & BoneChannels.Rotate) != 0 ? Rotation + ShortestTurn(Rotation, to.Rotation) * weight : Rotation;
        var scale = (channels & BoneChannels.Scale) != 0 ? Vector2.Lerp(Scale, to.Scale, weight) : Scale;
        return new BonePose(position, rotation, scale);
    }

    private static float ShortestTurn(float from, float to)
    {
        float turn = (to - from) % 360f;
        if (turn > 180f)
            turn -= 360f;
        else if (turn < -180f)
            turn += 360f;
        return turn;
    }
}

/// <summary>Which parts of a bone's pose an animation keys.</summary>
[Flags]
public enum BoneChannels : byte
{
    None = 0,
    Translate = 1,
    Rotate = 2,
    Scale = 4,
}
