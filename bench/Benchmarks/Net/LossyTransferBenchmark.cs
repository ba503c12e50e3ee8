using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using Engine.Kcp;
using Engine.Testing;

namespace Benchmarks.Net;

/// <summary>
/// 4 MiB over KCP on loopback, each way, through a seeded relay that drops 10 % of the datagrams
/// and reorders and duplicates some, against the same transfer with nothing lost. The longest
/// stretch without progress is printed after each benchmark. Without loss the time is set by how
/// soon the loop and the relay's thread wake, which moves by a third from run to run on a busy
/// machine; the protocol's own pace (a whole window each round trip) is checked on a virtual
/// clock by the KCP tests.
/// </summary>
public class LossyTransferBenchmark
{
    private const int Size = 4 << 20;
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(120);

    private readonly byte[] _data = new byte[Size];
    private readonly byte[] _chunk = new byte[64 * 1024];
    private TimeSpan _longestStall;

    [GlobalSetup]
    public void Setup() => new Random(4).NextBytes(_data);

    [GlobalCleanup]
    public void Cleanup() => Console.WriteLine($"// longest stretch without progress: {_longestStall.TotalMilliseconds:F0} ms");

    [Benchmark(Baseline = true)]
    public void DownloadWithoutLoss() => Transfer(loss: 0, toClient: true);

    [Benchmark]
    public void DownloadThroughLoss() => Transfer(loss: 0.1, toClient: true);

    [Benchmark]
    public void UploadThroughLoss() => Transfer(loss: 0.1, toClient: false);

    private void Transfer(double loss, bool toClient)
    {
        using var server = new KcpServer(new IPEndPoint(IPAddress.Loopback, 0));
        using var relay = new LossyRelay(server.LocalEndPoint, seed: 15, loss);
        using var client = new KcpSession(writeDelay: false, ackNoDelay: true);
        client.Connect("127.0.0.1", relay.EndPoint.Port);
        client.Send("open"u8); // the server learns of the conversation from its first datagram
        KcpServerSession? session = null;
        int sent = 0;
        long received = toClient ? 0 : -4; // an upload's receiver reads the opening bytes first
        var watch = Stopwatch.StartNew();
        var lastProgress = TimeSpan.Zero;
        while (received < Size)
        {
            if (!toClient)
                sent = Offer(sent, data => client.Send(data));
            client.Update();
            long before = received;
            if (toClient)
                received += Drain(chunk => client.Receive(chunk, 0, chunk.Length));

            server.Poll(TimeSpan.FromMilliseconds(1));
            if (session is null && server.TryAccept(out var accepted))
                session = accepted;
            if (session is not null)
            {
                if (toClient)
                    sent = Offer(sent, data => session.Send(data));
                else
                    received += Drain(chunk => session.Receive(chunk));
            }
            server.Update();

            var now = watch.Elapsed;
            if (received != before || received < 0)
                lastProgress = now;
            if (now - lastProgress > _longestStall)
                _longestStall = now - lastProgress;
            if (now > s_limit)
                throw new TimeoutException($"Only {received} of {Size} bytes arrived within {s_limit.TotalSeconds} s.");
        }
    }

    private int Offer(int sent, Func<ReadOnlySpan<byte>, int> send)
    {
        while (sent < Size)
        {
            int n = send(_data.AsSpan(sent, Math.Min(4096, Size - sent)));
            if (n <= 0)
                break;
            sent += n;
        }
        return sent;
    }

    private long Drain(Func<byte[], int> receive)
    {
        long total = 0;
        for (int n; (n = receive(_chunk)) > 0;)
            total += n;
        return total;
    }
}
