using Engine.Tweening;

namespace Benchmarks.Tweening;

/// <summary>
/// The baselines of the tween benchmarks: the same easing math a tween does each frame (out-quad
/// between two values), as a bare loop over arrays, and the same loop writing each value through a
/// setter closure of its own, as every tween of a value must.
/// </summary>
internal sealed class EasingLoop
{
    private readonly float[] _start;
    private readonly float[] _end;
    private readonly float[] _elapsed;
    private readonly Action<float>[] _setters;

    public EasingLoop(int count)
    {
        _start = new float[count];
        _end = Enumerable.Repeat(1f, count).ToArray();
        _elapsed = new float[count];
        Values = new float[count];
        var values = Values;
        _setters = new Action<float>[count];
        for (int i = 0; i < count; i++)
        {
            int slot = i;
            _setters[i] = v => values[slot] = v;
        }
    }

    public float[] Values { get; }

    public void StepThroughSetters(float delta, float duration)
    {
        var setters = _setters;
        for (int i = 0; i < setters.Length; i++)
        {
            float t = (_elapsed[i] += delta) / duration;
            setters[i](_start[i] + (_end[i] - _start[i]) * EaseCurves.QuadOut(t));
        }
    }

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
