/*
 * Runs the sample game server inside the test process and drives it with raw clients that stop
 * reading, open too many connections, go silent, ask for too much or send unknown frames. A server
 * test sets the limits to suit its case, provokes one, and uses an echo to see that a client is
 * still served. Log lines go into a list that the server's callback and the test share under a
 * lock. The last test needs no server and feeds a frame assembler by hand.
 */
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Engine.Protocol;
using GameServer;

namespace Tools.Tests;

/// <summary>What one client may cost the sample game server, and that the others never pay for it.</summary>
public partial class GameServerLimitsTests
{
    public static TheoryData<string> Transports() => [RawGameClient.Kcp, RawGameClient.Tcp];

    /// <summary>
    /// Both ports are overwritten with 0, so the system picks free ones and a port set by the
    /// caller has no effect.
    /// </summary>
    private static SampleGameServer Start(GameServerOptions options, List<string>? log = null) =>
        new(options with { KcpPort = 0, TcpPort = 0 }, line =>
        {
            // The list is its own lock; a test must hold it too while it reads, because the server
            // may still be adding lines.
            if (log is not null)
                lock (log)
                    log.Add(line);
        });

    /// <summary>
    /// The count fills bytes 0 to 3 and the size bytes 4 to 7, in the machine's byte order: (50,
    /// 1000) is 32 00 00 00 E8 03 00 00 on a little-endian one.
    /// </summary>
    private static byte[] BurstRequest(int count, int size)
    {
        var request = new byte[8];
        BitConverter.TryWriteBytes(request, count);
        BitConverter.TryWriteBytes(request.AsSpan(4), size);
        return request;
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_client_that_stops_reading_is_closed_and_skipped_while_the_others_are_served(string stalledOn)
    {
        var log = new List<string>();
        // Two waiting chunks of 60,000 bytes already exceed the 65,536-byte queue. The burst
        // limits of 1 GiB lie far above the 18,000,000 bytes of 300 broadcasts, so they play no
        // part.
        using var server = Start(new GameServerOptions { SendQueueBytes = 64 * 1024, BurstBytes = 1 << 30, BurstBytesPerSecond = 1 << 30 }, log);
        using var stalled = RawGameClient.Open(stalledOn, server);
        stalled.Send(DemoMessage.Echo, [1]); // opens the conversation; nothing is read after it
        // The server must know the stalled client before the active one connects, or Single()
        // could throw or return the wrong link.
        Assert.True(SpinWait.SpinUntil(() => server.Clients.Count == 1, TimeSpan.FromSeconds(20)));
        var stalledLink = server.Clients.Single();
        using var active = RawGameClient.Open(RawGameClient.Tcp, server);

        // Enough to fill the stalled client's socket buffers and then its outbox many times over.
        var chunk = new byte[60_000];
        int broadcasts = 0;
        // Waiting for its own copy in every round keeps the active client from falling behind. A
        // failed read leaves the broadcast uncounted and lets the assertions below report it.
        while (broadcasts < 300 && !stalledLink.IsClosed)
        {
            active.Send(DemoMessage.Broadcast, chunk);
            if (!active.ReadUntil(() => active.Count(DemoMessage.Broadcast) == broadcasts + 1))
                break;
            broadcasts++;
        }
        active.Send(DemoMessage.Echo, [2]);
        Assert.True(active.ReadUntil(() => active.Count(DemoMessage.Echo) == 1), $"the active client got {active.Count(DemoMessage.Broadcast)} of {broadcasts} broadcasts and no echo");
        Assert.Equal(broadcasts, active.Count(DemoMessage.Broadcast));
        Assert.True(stalledLink.IsClosed, $"the stalled client is still served after {broadcasts} broadcasts");
        lock (log)
            Assert.Contains(log, l => l.Contains("bytes wait to be sent; closed", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Past_the_cap_on_one_address_a_new_connection_gets_nothing_and_the_first_ones_are_served(string transport)
    {
        using var server = Start(new GameServerOptions { MaxSessionsPerAddress = 2 });
        // ToList opens the three clients once; enumerating the bare query again would open new
        // ones.
        var clients = Enumerable.Range(0, 3).Select(_ => RawGameClient.Open(transport, server)).ToList();
        try
        {
            // The first two are answered before the third sends anything, which settles which
            // client is past the cap, also on KCP, where a connection has no handshake of its own.
            for (int i = 0; i < clients.Count; i++)
            {
                clients[i].Send(DemoMessage.Echo, [(byte)i]);
                if (i < 2)
                    Assert.True(clients[i].ReadUntil(() => clients[i].Count(DemoMessage.Echo) == 1), $"client {i} got no echo");
            }
            Assert.False(clients[2].ReadUntil(() => clients[2].Frames.Count > 0, TimeSpan.FromMilliseconds(500)));
            Assert.Equal(2, server.Clients.Count);
            // The refused client must not have pushed out an earlier one, so client 0 has to get a
            // second echo.
            clients[0].Send(DemoMessage.Echo, [9]);
            Assert.True(clients[0].ReadUntil(() => clients[0].Count(DemoMessage.Echo) == 2));
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void A_tcp_client_that_goes_silent_is_closed_while_one_that_sends_heartbeats_stays()
    {
        var idle = TimeSpan.FromMilliseconds(500);
        using var server = Start(new GameServerOptions { IdleTimeout = idle });
        using var silent = RawGameClient.Open(RawGameClient.Tcp, server);
        using var talker = RawGameClient.Open(RawGameClient.Tcp, server);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // A condition that is never true makes each read run for its full 20 ms unless the
        // connection ends. The talker thus sends a heartbeat about every 40 ms, well inside the
        // 500 ms time-out.
        while (!silent.Ended && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            talker.Send(FrameCodec.HeartbeatBytes);
            talker.ReadUntil(() => false, TimeSpan.FromMilliseconds(20));
            silent.ReadUntil(() => false, TimeSpan.FromMilliseconds(20));
        }
        Assert.True(silent.Ended, "the silent client was never closed");
        Assert.True(watch.Elapsed >= idle, $"closed after {watch.Elapsed}, before the idle time-out");
        talker.Send(DemoMessage.Echo, [1]);
        Assert.True(talker.ReadUntil(() => talker.Count(DemoMessage.Echo) == 1));
        Assert.False(talker.Ended);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Bursts_stay_within_the_allowance_and_one_past_it_is_refused_and_logged(string transport)
    {
        var log = new List<string>();
        // Room for one burst of 50 messages of 1000 bytes, and next to no refill.
        using var server = Start(new GameServerOptions { BurstBytes = 60_000, BurstBytesPerSecond = 1 }, log);
        using var client = RawGameClient.Open(transport, server);
        // The first burst takes 50,000 of the 60,000 bytes. About 10,000 remain, too few for any
        // of the other four, and one byte a second does not make up the difference.
        for (int i = 0; i < 5; i++)
            client.Send(DemoMessage.Burst, BurstRequest(50, 1000));
        client.Send(DemoMessage.Burst, BurstRequest(1_000_000, 100_000)); // past the largest message
        client.Send(DemoMessage.Echo, [1]);

        // The echo overtakes the burst; whatever else was coming has come once the burst is whole and 500 ms more passed.
        Assert.True(client.ReadUntil(() => client.Count(DemoMessage.Echo) == 1 && client.Count(DemoMessage.Burst) >= 50));
        client.ReadUntil(() => false, TimeSpan.FromMilliseconds(500));
        // The wait above accepts 50 or more, so a second burst that slipped through shows up here
        // as a wrong count and not as a time-out.
        Assert.Equal(50, client.Count(DemoMessage.Burst));
        lock (log)
        {
            Assert.Contains(log, l => l.Contains("past its allowance of 60000 bytes", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains("asked for a burst of 1000000 messages of 100000 bytes", StringComparison.Ordinal));
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Garbage_is_logged_a_few_lines_an_interval_with_its_count(string transport)
    {
        var log = new List<string>();
        using var server = Start(new GameServerOptions { LogInterval = TimeSpan.FromMilliseconds(200) }, log);
        using var client = RawGameClient.Open(transport, server);
        const int count = 1000;
        // All 1000 frames go out in one send with the echo request behind them, so the echo also
        // shows that unknown ids do not end the connection.
        var frames = Enumerable.Range(0, count).SelectMany(_ => FrameCodec.Frame(77, [1, 2, 3])).ToArray();
        client.Send(frames);
        client.Send(DemoMessage.Echo, [1]);
        Assert.True(client.ReadUntil(() => client.Count(DemoMessage.Echo) == 1));

        // Each line stands for itself or says how many it stands for; together they count every frame.
        int Counted()
        {
            // Four plain lines and one with "(996 times in the last" add up to 4 + 996 = 1000.
            lock (log)
                return log.Where(l => l.Contains("which this server does not know", StringComparison.Ordinal))
                    .Sum(l => TimesPattern().Match(l) is { Success: true } m ? int.Parse(m.Groups[1].Value) : 1);
        }
        // Lines may still be written after the echo has arrived, so the sum is polled.
        Assert.True(SpinWait.SpinUntil(() => Counted() == count, TimeSpan.FromSeconds(20)), $"the log counted {Counted()} of {count} frames");
        lock (log)
            Assert.InRange(log.Count(l => l.Contains("which this server does not know", StringComparison.Ordinal)), 1, 20);
    }

    [Fact]
    public void Frames_are_reassembled_in_a_buffer_that_starts_small_grows_for_a_large_frame_and_gives_it_back()
    {
        var assembler = new FrameAssembler(maxFrameSize: 1 << 20);
        Assert.InRange(assembler.Space.Length, 1, 4096);
        var large = FrameCodec.Frame(5, new byte[300_000]);
        var got = new List<(int Id, int Length)>();
        for (int at = 0; at < large.Length;)
        {
            // Space is fetched anew in each round because Take may change the buffer. It must not
            // be empty, or n would be 0 and the loop would never end.
            var space = assembler.Space;
            int n = Math.Min(space.Length, large.Length - at);
            large.AsSpan(at, n).CopyTo(space.Span);
            at += n;
            Assert.True(assembler.Take(n, (id, payload) => got.Add((id, payload!.Length)), _ => { }));
        }
        Assert.Equal([(5, 300_000)], got);
        Assert.InRange(assembler.Space.Length, 1, 4096);

        // A length no frame within the limit can have ends the stream.
        var tooLarge = FrameCodec.Frame(5, []);
        // Overwrites the length field at the start of the frame with 1,048,577, one more than the
        // assembler's limit.
        BitConverter.TryWriteBytes(tooLarge, (1 << 20) + 1);
        tooLarge.CopyTo(assembler.Space.Span);
        Assert.False(assembler.Take(tooLarge.Length, (_, _) => { }, _ => { }));
    }

    /// <summary>
    /// Has to match the wording of the server's log: without a match, Counted takes a summary line
    /// for a single frame and the sum falls short.
    /// </summary>
    [GeneratedRegex(@"\((\d+) times in the last")]
    private static partial Regex TimesPattern();
}
