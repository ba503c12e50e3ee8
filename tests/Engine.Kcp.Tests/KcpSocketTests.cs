/*
 * Exercises KcpServer and KcpSession over real UDP sockets on the loopback address. Both ends are
 * driven from the test's own thread: a loop updates the client, polls the server for datagrams,
 * accepts the new session once and updates the server, since data only moves on when these calls
 * are repeated. Send and Receive return byte counts, with 0 for nothing taken or read and -1 on a
 * session that is not connected. PollUntil waits on a server condition and Pattern makes
 * repeatable test data.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Testing;

namespace Engine.Kcp.Tests;

public class KcpSocketTests
{
    /// <summary>
    /// Upper bound on real time for the waiting loops. Reaching it does not fail a test by itself;
    /// the loop ends and the assertions after it find the data incomplete.
    /// </summary>
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.15)]
    public void Both_directions_arrive_intact_through_a_lossy_reordering_relay(double loss)
    {
        // Port 0 lets the system pick a free port, which LocalEndPoint then reports.
        using var server = new KcpServer(new IPEndPoint(IPAddress.Loopback, 0));
        using var relay = new LossyRelay(server.LocalEndPoint, seed: 11, loss);
        using var client = new KcpSession(writeDelay: false, ackNoDelay: true);
        // The client connects to the relay's port, not the server's, so its traffic meets the
        // relay's loss and reordering.
        client.Connect("127.0.0.1", relay.EndPoint.Port);

        var upstream = Pattern(120_000, 1);
        var downstream = Pattern(300_000, 2);
        var atServer = new MemoryStream();
        var atClient = new MemoryStream();
        var chunk = new byte[1200];
        KcpServerSession? session = null;
        int upSent = 0, downSent = 0;
        var watch = Stopwatch.StartNew();
        while ((atServer.Length < upstream.Length || atClient.Length < downstream.Length) && watch.Elapsed < s_limit)
        {
            if (upSent < upstream.Length)
                upSent += Math.Max(0, client.Send(upstream.AsSpan(upSent, Math.Min(1000, upstream.Length - upSent))));
            client.Update();
            for (int n; (n = client.Receive(chunk, 0, chunk.Length)) > 0;)
                atClient.Write(chunk, 0, n);

            server.Poll(TimeSpan.FromMilliseconds(1));
            // Accepted once and kept; until then the server has no session on which to send
            // downstream.
            if (session is null && server.TryAccept(out var accepted))
                session = accepted;
            if (session is not null)
            {
                if (downSent < downstream.Length)
                    downSent += Math.Max(0, session.Send(downstream.AsSpan(downSent, Math.Min(5000, downstream.Length - downSent))));
                for (int n; (n = session.Receive(chunk)) > 0;)
                    atServer.Write(chunk, 0, n);
            }
            server.Update();
        }
        Assert.Equal(upstream, atServer.ToArray());
        Assert.Equal(downstream, atClient.ToArray());
        Assert.Equal(client.Conversation, session!.Conversation);
        // The upper limit is int.MaxValue - 1, so an id is neither zero nor negative when read as
        // a signed integer.
        Assert.InRange(client.Conversation, 1u, 2_147_483_646u);
        // Proves that the lossy case really was lossy; otherwise it could pass over a relay that
        // did nothing.
        if (loss > 0)
            Assert.True(relay.Dropped > 0 && relay.Reordered > 0, "the relay should have dropped and reordered datagrams");
    }

    [Fact]
    public void Datagrams_from_another_address_are_ignored()
    {
        using var server = new KcpServer(new IPEndPoint(IPAddress.Loopback, 0));
        using var client = new KcpSession(writeDelay: false, ackNoDelay: true);
        client.Connect("127.0.0.1", server.LocalEndPoint.Port);
        var clientPort = client.LocalEndPoint!.Port;

        // A stranger that knows the conversation id pushes data at the client's port.
        using var forged = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Uses the client's own conversation id, so the datagram is well formed and only its
        // source address sets it apart.
        var spoof = new KcpControl(client.Conversation, new KcpOptions(), d => forged.SendTo(d, new IPEndPoint(IPAddress.Loopback, clientPort)));
        spoof.Send("forged"u8);
        // Send only queues; Flush passes the datagram to the callback, so it is sent to the
        // client's port before the loop first updates the client.
        spoof.Flush(1);

        // The real server's data still arrives, and nothing else does.
        client.Send("hi"u8);
        var buffer = new byte[100];
        KcpServerSession? session = null;
        var received = new MemoryStream();
        var watch = Stopwatch.StartNew();
        // Four bytes are the length of "real". Had the six bytes of "forged" been let in, the
        // comparison below would see them.
        while (received.Length < 4 && watch.Elapsed < s_limit)
        {
            server.Poll(TimeSpan.FromMilliseconds(1));
            if (session is null && server.TryAccept(out session))
                session.Send("real"u8);
            server.Update();
            client.Update();
            for (int n; (n = client.Receive(buffer, 0, buffer.Length)) > 0;)
                received.Write(buffer, 0, n);
        }
        Assert.Equal("real"u8.ToArray(), received.ToArray());
    }

    [Fact]
    public void A_closed_session_refuses_sends_and_receives()
    {
        using var server = new KcpServer(new IPEndPoint(IPAddress.Loopback, 0));
        var client = new KcpSession(writeDelay: false, ackNoDelay: true);
        Assert.False(client.IsConnected);
        // -1 means not connected, as distinct from the 0 of a full window.
        Assert.Equal(-1, client.Send("early"u8));
        client.Connect("127.0.0.1", server.LocalEndPoint.Port);
        Assert.True(client.IsConnected);
        Assert.Equal(5, client.Send("hello"u8));
        client.Close();
        Assert.False(client.IsConnected);
        Assert.Equal(-1, client.Send("late"u8));
        Assert.Equal(-1, client.Receive(new byte[10], 0, 10));
    }

    [Fact]
    public void Connecting_to_a_name_that_does_not_resolve_throws()
    {
        using var client = new KcpSession(writeDelay: false, ackNoDelay: true);
        Assert.ThrowsAny<SocketException>(() => client.Connect(UnresolvableHost.Name, 9304));
        // A failed Connect must leave the session unconnected, not half open.
        Assert.False(client.IsConnected);
    }

    [Fact]
    public void Send_reports_a_full_window_with_zero_and_queues_nothing()
    {
        // Nobody answers, so nothing is ever acknowledged.
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Binding gives the client a port that exists but is never read, so no acknowledgement can
        // come back.
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var client = new KcpSession(writeDelay: false, ackNoDelay: true);
        client.Connect("127.0.0.1", ((IPEndPoint)silent.LocalEndPoint!).Port);
        var segment = new byte[1376];
        int accepted = 0;
        while (client.Send(segment) == segment.Length)
            accepted++;
        Assert.Equal(32, accepted); // queued and in flight together fill the window
        // The refused send that ended the loop changed nothing, so another try gets the same 0.
        Assert.Equal(0, client.Send(segment));
    }

    [Fact]
    public void A_closed_server_conversation_stays_closed()
    {
        using var server = new KcpServer(new IPEndPoint(IPAddress.Loopback, 0));
        using var client = new KcpSession(writeDelay: false, ackNoDelay: true);
        client.Connect("127.0.0.1", server.LocalEndPoint.Port);
        // The client is not updated in this test, so Send itself has to put the datagram on the
        // wire.
        client.Send("one"u8);
        Assert.True(PollUntil(server, () => server.SessionCount == 1));
        Assert.True(server.TryAccept(out var session));
        session.Close();
        // The count is checked after an Update that follows Close.
        server.Update();
        Assert.Equal(0, server.SessionCount);

        client.Send("two"u8);
        // The condition is never true, so this polls for the full 200 ms, giving the late datagram
        // time to arrive and wrongly open a session.
        PollUntil(server, () => false, TimeSpan.FromMilliseconds(200));
        Assert.Equal(0, server.SessionCount);
        Assert.False(server.TryAccept(out _));
    }

    /// <summary>
    /// Polls the server until the condition holds or the limit, s_limit by default, runs out. The
    /// condition is tested once more at the end so that the last poll's effect still counts. It
    /// does not call server.Update.
    /// </summary>
    private static bool PollUntil(KcpServer server, Func<bool> condition, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < (limit ?? s_limit))
        {
            if (condition())
                return true;
            server.Poll(TimeSpan.FromMilliseconds(5));
        }
        return condition();
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run, and different seeds keep the two directions'
    /// data distinct.
    /// </summary>
    private static byte[] Pattern(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }
}
