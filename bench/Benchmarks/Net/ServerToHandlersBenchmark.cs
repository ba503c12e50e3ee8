using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using MyScripts.Net;
using SampleServer;

namespace Benchmarks.Net;

/// <summary>
/// Messages from the sample server to the game's handlers on loopback: a burst of 64-byte payloads
/// over TCP and over KCP, against a raw TCP socket reading the same bytes; and one echo's round
/// trip, which sets KCP's window limit of 32 segments per round trip.
/// </summary>
public class ServerToHandlersBenchmark
{
    private const int Messages = 2000;
    private const int PayloadSize = 64;

    private string _folder = "";
    private HeadlessHost _host = null!;
    private GameServer _server = null!;
    private UDPNet _udp = null!;
    private TcpNet _tcp = null!;
    private Socket _raw = null!;
    private byte[] _burst = [];
    private byte[] _echo = [];
    private byte[] _rawBuffer = [];
    private int _burstBytes;
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"bench-{Guid.NewGuid():N}");
        _host = new HeadlessHost(new HostOptions { DataFolder = _folder, ConsoleLog = false, ResourcesFolder = null });
        _host.Start();
        _server = new GameServer(new GameServerOptions { KcpPort = 0, TcpPort = 0 }, _ => { });
        int connected = 0;
        _udp = UDPNet.NewInstance("127.0.0.1", _server.KcpEndPoint.Port, new SceneObject("udp").Node, () => connected++);
        _tcp = TcpNet.NewInstance("127.0.0.1", _server.TcpEndPoint.Port, new SceneObject("tcp").Node, () => connected++);
        foreach (Action<int, Action<byte[]?>> register in new Action<int, Action<byte[]?>>[] { _udp.RegisterFunc, _tcp.RegistFunc })
        {
            register(DemoMessage.Burst, _ => _received++);
            register(DemoMessage.Echo, _ => _received++);
        }
        if (!_host.StepUntil(() => connected == 2, TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("The benchmark's connections did not connect to the sample server.");

        var request = new byte[8];
        BitConverter.TryWriteBytes(request, Messages);
        BitConverter.TryWriteBytes(request.AsSpan(4), PayloadSize);
        _burst = FrameCodec.Frame(DemoMessage.Burst, request);
        _echo = FrameCodec.Frame(DemoMessage.Echo, new byte[PayloadSize]);
        _burstBytes = Messages * _server.Frame(DemoMessage.Burst, new byte[PayloadSize]).Length;
        _rawBuffer = new byte[64 * 1024];
        _raw = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect(_server.TcpEndPoint);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _udp.CloseAll();
        _tcp.CloseAll();
        _raw.Dispose();
        _host.Step();
        _server.Dispose();
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public void RawTcpSocketBytes()
    {
        _raw.Send(_burst);
        for (int got = 0; got < _burstBytes;)
            got += _raw.Receive(_rawBuffer);
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void TcpToHandlers() => Run(_tcp.SendDataToServer, _burst, Messages);

    [Benchmark(OperationsPerInvoke = Messages)]
    public void KcpToHandlers() => Run(_udp.SendDataToServer, _burst, Messages);

    [Benchmark]
    public void TcpEchoRoundTrip() => Run(_tcp.SendDataToServer, _echo, 1);

    [Benchmark]
    public void KcpEchoRoundTrip() => Run(_udp.SendDataToServer, _echo, 1);

    private void Run(Action<byte[]> send, byte[] frame, int expected)
    {
        _received = 0;
        send(frame);
        long start = Environment.TickCount64;
        while (_received < expected)
        {
            _host.Step();
            if (Environment.TickCount64 - start > 30_000)
                throw new TimeoutException($"Only {_received} of {expected} messages arrived within 30 seconds.");
        }
    }
}
