using BenchmarkDotNet.Attributes;
using Engine.Core;

namespace Benchmarks.Net;

/// <summary>A frame of the engine with a connected UDP and TCP connection and nothing arriving, against a frame without them.</summary>
[MemoryDiagnoser]
public class IdleConnectionFrameBenchmark
{
    private string _folder = "";
    private HeadlessHost _bare = null!;
    private LoopbackConnections _net = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"bench-{Guid.NewGuid():N}");
        _bare = new HeadlessHost(new HostOptions { DataFolder = _folder, ConsoleLog = false, ResourcesFolder = null });
        _net = new LoopbackConnections();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _net.Dispose();
        _bare.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BareFrame() => _bare.Step();

    [Benchmark]
    public void FrameWithTwoConnections() => _net.Host.Step();
}
