using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Swings a node's scale around the scale it had on the first step: out by up to the punch, back,
/// and so on for the given number of swings, each smaller than the last, ending at that scale.
/// </summary>
internal sealed class PunchMotion : Motion
{
    private readonly Node _node;
    private readonly Vector3 _punch;
    private readonly int _swings;
    private readonly float _elasticity;
    private Vector3 _rest;

    public PunchMotion(Node node, Vector3 punch, float duration, int swings, float elasticity) : base(duration)
    {
        _node = node;
        _punch = punch;
        _swings = Math.Max(swings, 1);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    protected override void Begin() => _rest = _node.LocalScale;

    protected override void Apply(float share) => _node.LocalScale = _rest + _punch * Swing(share);

    // A sine of the given number of swings under a straight fade; elasticity scales the swings
    // below the rest scale (0: never below it, 1: as far below as above).
    private float Swing(float share)
    {
        if (share <= 0f || share >= 1f)
            return 0f;
        float wave = MathF.Sin(share * _swings * 2f * MathF.PI) * (1f - share);
        return wave < 0f ? wave * _elasticity : wave;
    }
}
