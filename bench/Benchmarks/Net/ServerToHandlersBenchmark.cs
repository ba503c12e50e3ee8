/*
 * Times traffic from the sample server to registered handlers over TCP and KCP, with a raw socket
 * as the baseline. Setup connects everything, registers the handlers on both connections and
 * frames the requests once, so the benchmarks only send ready bytes. Run sends a request and steps
 * the host until the handlers have counted the expected replies in a shared field. Bulk messages
 * are counted apart, so they never complete a wait for an echo.
 */
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine.Protocol;
using GameServer;
using MyScripts.Net;

namespace Benchmarks.Net;

/// <summary>
/// Messages from the sample server to the game's handlers on loopback: a burst of 64-byte payloads
/// over TCP and over KCP, against a raw TCP socket reading the same bytes; one echo's round trip,
/// which sets KCP's window limit of 32 segments per round trip; and KCP's echo while the server
/// streams bulk data on the same connection.
/// </summary>
public class ServerToHandlersBenchmark
{
    private const int Messages = 2000;
    private const int PayloadSize = 64;
    private const int BulkMessages = 4000;
    private const int BulkPayloadSize = 1024;

    private LoopbackConnections _net = null!;
    private Socket _raw = null!;
    private byte[] _burst = [];
    private byte[] _bulk = [];
    private byte[] _echo = [];
    private byte[] _rawBuffer = [];
    private int _burstBytes;
    private int _received;
    /// <summary>
    /// Bulk messages asked for and not yet handled; it carries over from one invocation to the
    /// next.
    /// </summary>
    private int _bulkLeft;

    [GlobalSetup]
    public void Setup()
    {
        _net = new LoopbackConnections();
        foreach (Action<int, Action<byte[]?>> register in new Action<int, Action<byte[]?>>[] { _net.Udp.RegisterFunc, _net.Tcp.RegistFunc })
        {
            register(DemoMessage.Burst, p =>
            {
                // Bulk and burst replies share one message id and are told apart by length alone,
                // so the two payload sizes must stay different.
                if (p!.Length == BulkPayloadSize)
                    _bulkLeft--;
                else
                    _received++;
            });
            register(DemoMessage.Echo, _ => _received++);
        }
        _burst = BurstRequest(Messages, PayloadSize);
        _bulk = BurstRequest(BulkMessages, BulkPayloadSize);
        _echo = FrameCodec.Frame(DemoMessage.Echo, new byte[PayloadSize]);
        // The raw reader parses no messages and stops on a byte count, so the server's own framing
        // of one payload gives the exact length to multiply.
        _burstBytes = Messages * _net.Server.Frame(DemoMessage.Burst, new byte[PayloadSize]).Length;
        _rawBuffer = new byte[64 * 1024];
        _raw = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect(_net.Server.TcpEndPoint);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        _net.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public void RawTcpSocketBytes()
    {
        _raw.Send(_burst);
        // One receive may return any part of the stream, so the lengths are summed until the whole
        // burst is in.
        for (int got = 0; got < _burstBytes;)
            got += _raw.Receive(_rawBuffer);
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void TcpToHandlers() => Run(_net.Tcp.SendDataToServer, _burst, Messages);

    [Benchmark(OperationsPerInvoke = Messages)]
    public void KcpToHandlers() => Run(_net.Udp.SendDataToServer, _burst, Messages);

    [Benchmark]
    public void TcpEchoRoundTrip() => Run(_net.Tcp.SendDataToServer, _echo, 1);

    [Benchmark]
    public void KcpEchoRoundTrip() => Run(_net.Udp.SendDataToServer, _echo, 1);

    [Benchmark]
    public void KcpEchoRoundTripBesideBulk()
    {
        // Tops up before the stream runs dry: with 2000 left nothing is sent, with 1999 left
        // another 4000 are requested and the count becomes 5999. The first call starts from zero
        // and so always requests.
        if (_bulkLeft < BulkMessages / 2)
        {
            _net.Udp.SendDataToServer(_bulk); // keeps the server streaming
            _bulkLeft += BulkMessages;
        }
        Run(_net.Udp.SendDataToServer, _echo, 1);
    }

    private static byte[] BurstRequest(int count, int size)
    {
        // The count fills the first four bytes and the payload size the next four, so the small
        // burst carries 2000 and then 64.
        var request = new byte[8];
        BitConverter.TryWriteBytes(request, count);
        BitConverter.TryWriteBytes(request.AsSpan(4), size);
        return FrameCodec.Frame(DemoMessage.Burst, request);
    }

    private void Run(Action<byte[]> send, byte[] frame, int expected)
    {
        // Reset before sending, so that no reply to this request is lost from the count.
        _received = 0;
        send(frame);
        long start = Environment.TickCount64;
        while (_received < expected)
        {
            _net.Host.Step();
            if (Environment.TickCount64 - start > 30_000)
                throw new TimeoutException($"Only {_received} of {expected} messages arrived within 30 seconds.");
        }
    }
}
