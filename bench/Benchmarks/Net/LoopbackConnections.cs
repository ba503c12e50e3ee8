using Engine.Core;
using GameServer;

namespace Benchmarks.Net;

/// <summary>A headless host with a UDP and a TCP connection to a sample game server on 127.0.0.1, both connected.</summary>
internal sealed class LoopbackConnections : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"bench-{Guid.NewGuid():N}");

    public LoopbackConnections()
    {
        Host = new HeadlessHost(new HostOptions { DataFolder = _folder, ConsoleLog = false, ResourcesFolder = null });
        Host.Start();
        // The bulk benchmark keeps the server streaming, past any allowance a player would get.
        Server = new SampleGameServer(new GameServerOptions { KcpPort = 0, TcpPort = 0, BurstBytes = int.MaxValue, BurstBytesPerSecond = int.MaxValue }, _ => { });
        int connected = 0;
        Udp = UDPNet.NewInstance("127.0.0.1", Server.KcpEndPoint.Port, new SceneObject("udp").Node, () => connected++);
        Tcp = TcpNet.NewInstance("127.0.0.1", Server.TcpEndPoint.Port, new SceneObject("tcp").Node, () => connected++);
        if (!Host.StepUntil(() => connected == 2, TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("The benchmark's connections did not connect to the sample server.");
    }

    public HeadlessHost Host { get; }

    public SampleGameServer Server { get; }

    public UDPNet Udp { get; }

    public TcpNet Tcp { get; }

    public void Dispose()
    {
        Udp.CloseAll();
        Tcp.CloseAll();
        Host.Step();
        Server.Dispose();
        Host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
