using BenchmarkDotNet.Attributes;
using Engine.Core;

namespace Benchmarks.Core;

/// <summary>
/// A frame of 1,000 behaviours that also changes a preference, against the same frame without the
/// change. The host's clock moves 1/60 s a frame, as the window's does, so saves come as often as
/// they would in a running game.
/// </summary>
[MemoryDiagnoser]
public class PreferenceChangeFrameBenchmark
{
    private const int Count = 1_000;
    private string _folder = "";
    private HeadlessHost _host = null!;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"bench-prefs-{Guid.NewGuid():N}");
        _host = new HeadlessHost(new HostOptions { DataFolder = _folder, ConsoleLog = false, ResourcesFolder = null });
        _host.Start();
        for (int i = 0; i < Count; i++)
            new SceneObject($"b{i}").AddComponent<Ticking>();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _host.Step();

    [Benchmark]
    public void FrameWithPreferenceChange()
    {
        _host.Preferences.SetString("score", (++_value & 1) == 0 ? "even" : "odd");
        _host.Step();
    }

    private sealed class Ticking : Behaviour
    {
        public int Ticks;

        protected override void OnUpdate() => Ticks++;
    }
}
