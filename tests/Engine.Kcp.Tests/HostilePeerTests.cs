/*
 * Drives a KcpServer on a loopback port with peers that send garbage, crowd it, fall silent or
 * never acknowledge, then checks its counts, its sessions and what the clients get back. The tests
 * step the server themselves: PollUntil polls and updates it until a condition holds, and Serve
 * also runs a client and can echo for it. Segment makes headers by hand, while DeafPeer is a peer
 * that pushes but takes in no answers. A wait that runs out gives a false or short result, which
 * the caller's assertion reports.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Engine.Kcp.Tests;

/// <summary>The server end against peers on the open network: garbage, strangers, crowds, the silent and the deaf.</summary>
public class HostilePeerTests
{
    /// <summary>
    /// Bounds a hung run and is no expected duration: the loops leave as soon as their condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Builds one little-endian header followed by zeroed data. A negative dataLength gives as many
    /// data bytes as the header claims; another value lets the two disagree, so length 100 with
    /// dataLength 10 makes 34 bytes that promise 100.
    /// </summary>
    private static byte[] Segment(uint conversation, byte command, uint sequence = 0, uint una = 0, int length = 0, int dataLength = -1, uint timestamp = 0)
    {
        var bytes = new byte[24 + (dataLength < 0 ? length : dataLength)];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, conversation);
        bytes[4] = command;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), 32);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), timestamp);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), sequence);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), una);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), (uint)length);
        return bytes;
    }

    // Each row is (what it is, the datagram, true when malformed rather than merely unable to open a conversation).
    public static TheoryData<string, byte[], bool> Garbage() => new()
    {
        { "empty", [], true },
        { "one byte", [81], true },
        { "a header cut short", Segment(7, 81)[..23], true },
        { "an unknown command", Segment(7, 99), true },
        { "conversation 0", Segment(0, 81, length: 2), true },
        { "a length past the end", Segment(7, 81, length: 100, dataLength: 10), true },
        { "data on an acknowledgement", Segment(7, 82, length: 4), true },
        { "a whole push then half a header", [.. Segment(7, 81, length: 2), .. new byte[10]], true },
        { "two conversations in one datagram", [.. Segment(7, 81, length: 2), .. Segment(8, 81, length: 2)], true },
        { "an acknowledgement first", Segment(7, 82), false },
        { "a push of sequence 5", Segment(7, 81, sequence: 5, length: 2), false },
        { "a push that has received data", Segment(7, 81, una: 3, length: 2), false },
        { "a window probe", Segment(7, 83), false },
    };

    /// <summary>
    /// Nine rows are malformed and four are well formed but cannot open a conversation, so the
    /// expected counts begin with 9 and 4. The rows are sent before the client connects and so wait
    /// ahead of its first datagram; a served "ping" shows the server got past them.
    /// </summary>
    [Fact]
    public void Every_datagram_is_judged_and_none_of_the_bad_ones_opens_a_conversation_or_stops_the_server()
    {
        using var server = new KcpServer(new IPEndPoint(IPAddress.Loopback, 0));
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var rows = Garbage();
        foreach (var row in rows)
            stranger.SendTo((byte[])row[1], server.LocalEndPoint);
        int malformed = rows.Count(row => (bool)row[2]);

        // The server goes on to serve a real client, having read and counted each datagram.
        using var client = new KcpSession(writeDelay: false, ackNoDelay: true);
        client.Connect("127.0.0.1", server.LocalEndPoint.Port);
        client.Send("ping"u8);
        Assert.Equal("ping", Serve(server, client, echoing: []));
        Assert.Equal(1, server.SessionCount);
        Assert.Equal(new KcpServerCounts(malformed, rows.Count - malformed, 0, 0, 0), server.Counts);
    }

    /// <summary>
    /// Both rows admit two of the three clients, one through the total cap and the other through
    /// the cap per address, which the clients share because they all come over loopback.
    /// </summary>
    [Theory]
    [InlineData(2, 100)]
    [InlineData(100, 2)]
    public void Past_a_cap_new_conversations_are_refused_and_counted_while_open_ones_keep_working(int maxSessions, int perAddress)
    {
        using var server = new KcpServer(new IPEndPoint(IPAddress.Loopback, 0), limits: new KcpServerLimits { MaxSessions = maxSessions, MaxSessionsPerAddress = perAddress });
        var clients = Enumerable.Range(0, 3).Select(_ => new KcpSession(writeDelay: false, ackNoDelay: true)).ToList();
        try
        {
            // The order matters: the clients connect and send in turn, and the asserts below rely
            // on the third being the one refused.
            foreach (var client in clients)
            {
                client.Connect("127.0.0.1", server.LocalEndPoint.Port);
                client.Send("hello"u8);
            }
            var sessions = new List<KcpServerSession>();
            Assert.True(PollUntil(server, () =>
            {
                while (server.TryAccept(out var session))
                    sessions.Add(session);
                return server.Counts.RefusedSessions > 0;
            }));
            Assert.Equal(2, sessions.Count);
            Assert.Equal(2, server.SessionCount);

            // The two admitted still talk both ways; the third hears nothing.
            foreach (var (client, i) in clients.Select((c, i) => (c, i)))
                client.Send(i == 2 ? "refused"u8 : "again"u8);
            // Nothing has read the sessions until now, so "hello" comes back together with
            // "again", 5 + 5 = 10 bytes.
            Assert.Equal("helloagain", Serve(server, clients[0], sessions, expected: 10));
            Assert.Equal("helloagain", Serve(server, clients[1], sessions, expected: 10));
            // Silence can only be shown by waiting, so this call gets a short limit in place of
            // the 30 seconds.
            Assert.Equal("", Serve(server, clients[2], sessions, expected: 1, limit: TimeSpan.FromMilliseconds(300)));
            Assert.Equal(2, server.SessionCount);
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void An_idle_conversation_is_closed_while_one_that_keeps_talking_stays_open()
    {
        var idle = TimeSpan.FromMilliseconds(400);
        using var server = new KcpServer(new IPEndPoint(IPAddress.Loopback, 0), limits: new KcpServerLimits { IdleTimeout = idle });
        using var quiet = new KcpSession(writeDelay: false, ackNoDelay: true);
        using var talker = new KcpSession(writeDelay: false, ackNoDelay: true);
        quiet.Connect("127.0.0.1", server.LocalEndPoint.Port);
        talker.Connect("127.0.0.1", server.LocalEndPoint.Port);
        quiet.Send("once"u8);
        talker.Send("tick"u8);

        KcpServerSession? quietSession = null, talkerSession = null;
        var watch = Stopwatch.StartNew();
        long lastTalk = 0;
        // Runs before each poll: it tells the accepted sessions apart by client port, sends a
        // heartbeat once more than 100 ms (a quarter of 400) have passed since the last, and
        // updates both clients. It goes on returning true after the quiet session has closed, so
        // the second wait can reuse it.
        bool Step()
        {
            while (server.TryAccept(out var session))
            {
                if (session.RemoteEndPoint.Port == quiet.LocalEndPoint!.Port)
                    quietSession = session;
                else
                    talkerSession = session;
            }
            if (watch.ElapsedMilliseconds - lastTalk > idle.TotalMilliseconds / 4)
            {
                lastTalk = watch.ElapsedMilliseconds;
                talker.Send("tick"u8); // a heartbeat
            }
            talker.Update();
            quiet.Update();
            return quietSession is { IsClosed: true };
        }
        Assert.True(PollUntil(server, Step));
        Assert.Equal(1, server.Counts.IdleSessions);

        // Three more idle times of talking keep the talker's conversation open.
        var until = watch.Elapsed + 3 * idle;
        // Step stands first because && would otherwise skip it, and the heartbeats with it, until
        // the time is up. The result is dropped since the asserts below look at the state it
        // leaves.
        PollUntil(server, () => Step() && watch.Elapsed > until);
        Assert.False(talkerSession!.IsClosed);
        Assert.Equal(1, server.SessionCount);
        Assert.Equal(1, server.Counts.IdleSessions);
    }

    [Fact]
    public void A_peer_that_stops_acknowledging_is_closed_as_dead_and_the_send_queue_stays_bounded()
    {
        using var server = new KcpServer(new IPEndPoint(IPAddress.Loopback, 0), limits: new KcpServerLimits { AcknowledgeTimeout = TimeSpan.FromMilliseconds(500) });
        using var deaf = new DeafPeer(server.LocalEndPoint);
        deaf.Push("hello"u8);

        KcpServerSession? session = null;
        Assert.True(PollUntil(server, () => server.TryAccept(out session)));
        var block = new byte[1000];
        // No Poll or Update runs in here, so the loop ends only when Send itself refuses the
        // block.
        while (session!.Send(block) > 0)
        {
        }
        Assert.InRange(session.WaitingToSend, 32, 33); // refused once a window's worth of segments waits

        // The peer keeps talking (so it is not idle) but acknowledges nothing.
        Assert.True(PollUntil(server, () =>
        {
            // Fresh traffic on each pass leaves the missing acknowledgements as the reason to
            // close the session.
            deaf.Push("still here"u8);
            return session.IsClosed;
        }));
        Assert.Equal(1, server.Counts.DeadSessions);
        Assert.Equal(0, server.SessionCount);
        Assert.Equal(-1, session.Send(block));
    }

    [Fact]
    public void Before_a_peer_shows_it_receives_it_gets_at_most_three_times_what_it_sent_then_everything()
    {
        using var server = new KcpServer(new IPEndPoint(IPAddress.Loopback, 0));
        using var forger = new DeafPeer(server.LocalEndPoint);
        // This datagram is 24 + 16 = 40 bytes, so the server may answer with at most 120 until
        // more arrives.
        forger.Push(new byte[16]);
        KcpServerSession? session = null;
        Assert.True(PollUntil(server, () => server.TryAccept(out session)));
        var reply = new byte[20_000];
        Assert.Equal(reply.Length, session!.Send(reply));

        // Acknowledgements of every sequence, guessing the timestamps, prove nothing. Then the
        // server's resends get a second to go out.
        for (uint timestamp = 0; timestamp < 128; timestamp++)
            forger.Send(Segment(forger.Conversation, 82, sequence: 0, timestamp: timestamp));
        // With these the forger has sent 40 + 128 × 24 + 31 × 24 = 3856 bytes. The cap then stands
        // at 11568, still short of the 20000-byte reply.
        for (uint sequence = 1; sequence < 32; sequence++)
            forger.Send(Segment(forger.Conversation, 82, sequence));
        var watch = Stopwatch.StartNew();
        PollUntil(server, () => watch.ElapsedMilliseconds > 1000);
        Assert.False(session.PeerShowedItReceives);
        Assert.InRange(forger.BytesReceived, 1, 3 * forger.BytesSent);

        // A real client acknowledges what it got, and then all of the reply comes.
        using var client = new KcpSession(writeDelay: false, ackNoDelay: true);
        client.Connect("127.0.0.1", server.LocalEndPoint.Port);
        client.Send("hi"u8);
        KcpServerSession? real = null;
        Assert.True(PollUntil(server, () => server.TryAccept(out real)), server.Counts.ToString());
        real!.Send(reply);
        // A null list keeps Serve from accepting or echoing, so the client gets the reply alone.
        // ASCII decoding yields one character per byte, which makes the string's length the byte
        // count.
        Assert.Equal(reply.Length, Serve(server, client, echoing: null, expected: reply.Length).Length);
        Assert.True(real.PeerShowedItReceives);
    }

    /// <summary>
    /// Runs the server and the client until the client has received the expected count of bytes
    /// or the limit passes. Given a list, the server echoes on its sessions and on those it accepts.
    /// </summary>
    private static string Serve(KcpServer server, KcpSession client, List<KcpServerSession>? echoing, int expected = 4, TimeSpan? limit = null)
    {
        var received = new MemoryStream();
        var buffer = new byte[64 * 1024];
        var watch = Stopwatch.StartNew();
        while (received.Length < expected && watch.Elapsed < (limit ?? s_limit))
        {
            // Polling comes before the echo and updating after it, so data just read can be
            // answered within the same pass.
            server.Poll(TimeSpan.FromMilliseconds(1));
            while (echoing is not null && server.TryAccept(out var accepted))
                echoing.Add(accepted);
            foreach (var session in echoing ?? [])
                for (int n; (n = session.Receive(buffer)) > 0;)
                    session.Send(buffer.AsSpan(0, n));
            server.Update();
            client.Update();
            for (int n; (n = client.Receive(buffer, 0, buffer.Length)) > 0;)
                received.Write(buffer, 0, n);
        }
        // When the limit passes, this is whatever has come so far, possibly nothing.
        return System.Text.Encoding.ASCII.GetString(received.ToArray());
    }

    /// <summary>
    /// Tests the condition before the first poll and once more after the limit, so a state reached
    /// by the last poll still counts. The condition may do work of its own, such as accepting
    /// sessions, and runs again on each pass.
    /// </summary>
    private static bool PollUntil(KcpServer server, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < s_limit)
        {
            if (condition())
                return true;
            server.Poll(TimeSpan.FromMilliseconds(2));
            server.Update();
        }
        return condition();
    }

    /// <summary>A peer that pushes data of its own but never acknowledges, counting the bytes each way.</summary>
    private sealed class DeafPeer : IDisposable
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        /// <summary>
        /// Its Input is never called, so it neither acknowledges the server's data nor learns that
        /// its own pushes arrived.
        /// </summary>
        private readonly KcpControl _control;
        /// <summary>
        /// Holds the largest UDP datagram, so Receive can report full sizes.
        /// </summary>
        private readonly byte[] _buffer = new byte[65_536];
        /// <summary>
        /// A made-up clock that moves 10 ms with each push, whatever the real time.
        /// </summary>
        private uint _now = 1000;

        public DeafPeer(IPEndPoint server)
        {
            _socket.Connect(server);
            // With Send as the output, the control's datagrams count in BytesSent just like the
            // hand-made ones. Conversation is already set, because property initializers run
            // before the constructor body.
            _control = new KcpControl(Conversation, new KcpOptions(), Send);
        }

        public uint Conversation { get; } = 4242;

        public long BytesSent { get; private set; }

        private long _received;

        /// <summary>
        /// Reading this drains the socket: Poll(0) tells whether a datagram waits, so Receive does
        /// not block, and _received keeps the sum for the next read.
        /// </summary>
        public long BytesReceived
        {
            get
            {
                while (_socket.Poll(0, SelectMode.SelectRead))
                    _received += _socket.Receive(_buffer);
                return _received;
            }
        }

        public void Push(ReadOnlySpan<byte> data)
        {
            _control.Send(data);
            _control.Flush(_now += 10);
        }

        public void Send(ReadOnlySpan<byte> datagram)
        {
            _socket.Send(datagram);
            BytesSent += datagram.Length;
        }

        public void Dispose() => _socket.Dispose();
    }
}
