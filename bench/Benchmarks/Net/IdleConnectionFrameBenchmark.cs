using BenchmarkDotNet.Attributes;
using Engine.Core;
using SampleServer;

namespace Benchmarks.Net;

/// <summary>A frame of the engine with a connected UDP and TCP connection and nothing arriving, against a frame without them.</summary>
[MemoryDiagnoser]
public class IdleConnectionFrameBenchmark
{
    private string _folder = "";
    private HeadlessHost _bare = null!;
    private HeadlessHost _host = null!;
    private GameServer _server = null!;
    private UDPNet _udp = null!;
    private TcpNet _tcp = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"bench-{Guid.NewGuid():N}");
        _bare = new HeadlessHost(new HostOptions { DataFolder = Path.Combine(_folder, "bare"), ConsoleLog = false, ResourcesFolder = null });
        _host = new HeadlessHost(new HostOptions { DataFolder = Path.Combine(_folder, "net"), ConsoleLog = false, ResourcesFolder = null });
        _host.Start();
        _server = new GameServer(new GameServerOptions { KcpPort = 0, TcpPort = 0 }, _ => { });
        int connected = 0;
        _udp = UDPNet.NewInstance("127.0.0.1", _server.KcpEndPoint.Port, new SceneObject("udp").Node, () => connected++);
        _tcp = TcpNet.NewInstance("127.0.0.1", _server.TcpEndPoint.Port, new SceneObject("tcp").Node, () => connected++);
        if (!_host.StepUntil(() => connected == 2, TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("The benchmark's connections did not connect to the sample server.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _udp.CloseAll();
        _tcp.CloseAll();
        _host.Step();
        _server.Dispose();
        _host.Dispose();
        _bare.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BareFrame() => _bare.Step();

    [Benchmark]
    public void FrameWithTwoConnections() => _host.Step();
}
