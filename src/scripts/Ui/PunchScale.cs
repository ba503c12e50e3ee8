using System.Numerics;
using Engine.Core;
using Engine.Tweening;

/// <summary>An endless punch of the node's scale, one every <see cref="speed"/> seconds.</summary>
public sealed class PunchScale : Behaviour
{
    public float speed = 1f;

    protected override void OnCreated() =>
        Node.ScalePunch(new Vector3(0.1f), speed, 10, 1f).Repeat(-1, LoopMode.Restart).WithEasing(Easing.Linear);
}
