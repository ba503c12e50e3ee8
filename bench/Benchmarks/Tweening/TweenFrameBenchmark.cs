/*
 * Compares a host frame that advances many TweenState objects with EasingLoop doing the same
 * easing on arrays. Setup creates the tweens and steps the host once, so that first frame stays
 * out of the measurement. The benchmarks then advance one frame per call.
 */
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Testing;
using MyTween;
using static MyTween.Ease;

namespace Benchmarks.Tweening;

/// <summary>One frame of a host running 10,000 tween-engine tweens of floats, against the bare easing loop.</summary>
[MemoryDiagnoser]
public class TweenFrameBenchmark
{
    private const int Count = 10_000;
    /// <summary>
    /// Long enough that no tween ends while measuring: at 1/60 s a frame, a million seconds take 60
    /// million frames.
    /// </summary>
    private const float Duration = 1e6f;
    private TestHost _test = null!;
    private HeadlessHost _host = null!;
    private EasingLoop _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        _test = new TestHost();
        _host = _test.Host;
        _host.Start();
        var values = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            // The closure needs its own copy, because one capturing i would see its final value,
            // Count, and index past the array.
            int slot = i;
            new TweenState(0f, 1f, Duration, 0f, false)
                .SetEaseType(EaseType.QuadOut)
                .SetLoop(0, LoopType.Once)
                .SetLerp(s => values[slot] = Smooth((float)s.StartState, (float)s.EndState, TweenState.Ratio(s.CurTime, s.TweenTime), s.easeType));
        }
        _host.Step();
        _bare = new EasingLoop(Count);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _test.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareEasingLoop() => _bare.Step(1f / 60f, Duration);

    [Benchmark]
    public void BareEasingLoopThroughSetters() => _bare.StepThroughSetters(1f / 60f, Duration);

    [Benchmark]
    public void HostFrameWithTweens() => _host.Step();
}
