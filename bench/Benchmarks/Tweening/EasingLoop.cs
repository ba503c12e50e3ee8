using Engine.Tweening;

namespace Benchmarks.Tweening;

/// <summary>
/// The baseline of the tween benchmarks: the same easing math a tween does each frame (out-quad
/// between two values), as a bare loop over arrays.
/// </summary>
internal sealed class EasingLoop(int count)
{
    private readonly float[] _start = new float[count];
    private readonly float[] _end = Enumerable.Repeat(1f, count).ToArray();
    private readonly float[] _elapsed = new float[count];

    public float[] Values { get; } = new float[count];

    public void Step(float delta, float duration)
    {
        var values = Values;
        for (int i = 0; i < values.Length; i++)
        {
            float t = (_elapsed[i] += delta) / duration;
            values[i] = _start[i] + (_end[i] - _start[i]) * EaseCurves.QuadOut(t);
        }
    }
}
