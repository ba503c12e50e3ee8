using Engine.Core;
using Engine.Tweening;

/// <summary>An endless back-and-forth drift on the chosen local axes, paused while disabled.</summary>
public sealed class Floating : Behaviour
{
    public bool x;
    public bool y;
    public bool z;

    /// <summary>Base drift distance in local units; a random 0 to 9 is added.</summary>
    public int gap = 10;

    /// <summary>Base half-period in seconds; a random 0 to 2 is added.</summary>
    public float time = 1f;

    private Motion? ax;
    private Motion? ay;
    private Motion? az;

    protected override void OnStart()
    {
        int a = UtilsExtend.RandomRange(0, 10);
        float b = UtilsExtend.RandomRange(0f, 2f);
        if (x)
            ax = Drift(Axis.X, Node.LocalPosition.X, a, b);
        if (y)
            ay = Drift(Axis.Y, Node.LocalPosition.Y, a, b);
        if (z)
            az = Drift(Axis.Z, Node.LocalPosition.Z, a, b);
    }

    protected override void OnEnabled()
    {
        ax?.Resume();
        ay?.Resume();
        az?.Resume();
    }

    protected override void OnDisabled()
    {
        ax?.Pause();
        ay?.Pause();
        az?.Pause();
    }

    private Motion Drift(Axis axis, float from, int a, float b) =>
        Node.MoveLocal(axis, from + gap + a, b + time).Repeat(-1, LoopMode.Reverse).WithEasing(Easing.SineInOut);
}
