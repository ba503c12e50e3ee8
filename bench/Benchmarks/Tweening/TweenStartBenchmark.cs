using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Testing;
using Engine.Tweening;
using MyTween;

namespace Benchmarks.Tweening;

/// <summary>
/// Starting 10,000 tweens of each kind, against making 10,000 bare setter closures (what any
/// tween of a value needs at least). Bytes per tween: the allocated figure divided by 10,000.
/// </summary>
[MemoryDiagnoser]
public class TweenStartBenchmark
{
    private const int Count = 10_000;
    private TestHost _test = null!;
    private HeadlessHost _host = null!;
    private readonly float[] _values = new float[Count];
    private readonly Action<float>[] _closures = new Action<float>[Count];

    [GlobalSetup]
    public void Setup()
    {
        _test = new TestHost();
        _host = _test.Host;
        _host.Start();
        // Make the driver and the runner, and grow their lists once, before measuring.
        StartMotions();
        StartTweenStates();
        Clear();
    }

    // Both kinds keep their tweens in lists; empty them between iterations (the lists keep their room).
    [IterationCleanup]
    public void Clear()
    {
        Motions.StopAll(this);
        _host.Step();
        global::MyTween.Tween.Instance.tweenStates!.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _test.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareClosures()
    {
        var values = _values;
        for (int i = 0; i < Count; i++)
        {
            int slot = i;
            _closures[i] = v => values[slot] = v;
        }
    }

    [Benchmark]
    public void StartMotions()
    {
        var values = _values;
        for (int i = 0; i < Count; i++)
        {
            int slot = i;
            Motions.Between(0f, 1f, v => values[slot] = v, 1f).BindTo(this);
        }
    }

    [Benchmark]
    public void StartTweenStates()
    {
        var values = _values;
        for (int i = 0; i < Count; i++)
        {
            int slot = i;
            new TweenState(0f, 1f, 1f, 0f, false).SetLerp(s => values[slot] = TweenState.Ratio(s.CurTime, s.TweenTime));
        }
    }
}
