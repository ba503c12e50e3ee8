using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Testing;

namespace Benchmarks.Core;

/// <summary>
/// One frame's per-frame calls for 10,000 behaviours against a bare loop of virtual calls, once over
/// objects packed together and once over objects spread through the heap the way scene objects are
/// (each behaviour sits among its object's node and lists), to tell engine cost from memory layout;
/// and the host's frame with one preference change in it, the clock moving 1/60 s a frame as the
/// window's does, so the store saves as often as in a running game.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int Count = 10_000;
    private TestHost _test = null!;
    private HeadlessHost _host = null!;
    private Counted[] _bare = [];
    private Counted[] _spread = [];
    private readonly List<byte[]> _spacers = [];
    private int _changes;

    [GlobalSetup]
    public void Setup()
    {
        _test = new TestHost();
        _host = _test.Host;
        _host.Start();
        for (int i = 0; i < Count; i++)
            new SceneObject($"b{i}").AddComponent<CountingBehaviour>();
        _host.Step();
        _bare = new Counted[Count];
        for (int i = 0; i < Count; i++)
            _bare[i] = new CountedImpl();
        _spread = new Counted[Count];
        for (int i = 0; i < Count; i++)
        {
            _spread[i] = new CountedImpl();
            _spacers.Add(new byte[480]);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _test.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareVirtualLoop()
    {
        var items = _bare;
        for (int i = 0; i < items.Length; i++)
            items[i].Tick();
    }

    [Benchmark]
    public void SpreadVirtualLoop()
    {
        var items = _spread;
        for (int i = 0; i < items.Length; i++)
            items[i].Tick();
    }

    [Benchmark]
    public void HostFrame() => _host.Step();

    [Benchmark]
    public void HostFrameWithPreferenceChange()
    {
        _host.Preferences.SetString("score", (++_changes & 1) == 0 ? "even" : "odd");
        _host.Step();
    }

    private sealed class CountingBehaviour : Behaviour
    {
        public int Ticks;

        protected override void OnUpdate() => Ticks++;
    }

    private abstract class Counted
    {
        public abstract void Tick();
    }

    private sealed class CountedImpl : Counted
    {
        public int Ticks;

        public override void Tick() => Ticks++;
    }
}
