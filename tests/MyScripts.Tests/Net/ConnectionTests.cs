/*
 * Drives the UDP and TCP connections through their whole life against a real sample server:
 * connecting, sending, heartbeats, closing, reconnecting and failing. Each test opens its own
 * NetScene, opens a connection on it and then steps frames until a condition holds, since
 * callbacks and handlers run while frames are stepped. Theories fed by Transports hold both
 * connections to the same behaviour; the facts further down cover what is particular to one of
 * them. Where something must happen only once, the test steps on for a while after the first time
 * and counts again.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Core;
using Engine.Protocol;
using Engine.Testing;
using GameServer;
using MyScripts.Net;

namespace MyScripts.Tests.Net;

/// <summary>What both connections do against the sample server on 127.0.0.1.</summary>
public class ConnectionTests
{
    public static TheoryData<string> Transports => [Connection.Udp, Connection.Tcp];

    /// <summary>
    /// Makes a payload that arrived as null visible as text, so it can be compared with the others
    /// and not be mistaken for an empty one.
    /// </summary>
    private static string Text(byte[]? payload) => payload is null ? "<absent>" : Encoding.UTF8.GetString(payload);

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    [Theory]
    [MemberData(nameof(Transports))]
    public void Connect_callback_fires_once_and_messages_reach_their_handler_on_the_main_thread(string transport)
    {
        using var scene = new NetScene();
        var connectThreads = new List<int>();
        var got = new List<(string Text, int Thread)>();
        int hooks = 0;
        var connection = scene.Open(transport, () => connectThreads.Add(Environment.CurrentManagedThreadId));
        connection.SetReceiveInvoke(() => hooks++);
        connection.Register(DemoMessage.Echo, p => got.Add((Text(p), Environment.CurrentManagedThreadId)));

        scene.StepUntil(() => connectThreads.Count == 1, "the connect callback fired");
        connection.Send(DemoMessage.Echo, Bytes("hello"));
        connection.Send(DemoMessage.Echo, Bytes("世界"));
        scene.StepUntil(() => got.Count == 2, "both echoes arrived");
        // The extra frames give a second connect callback or a repeated echo the time to show up.
        scene.StepFor(TimeSpan.FromMilliseconds(100));

        Assert.Equal(["hello", "世界"], got.Select(g => g.Text));
        Assert.All(got, g => Assert.Equal(scene.MainThreadId, g.Thread));
        Assert.Equal([scene.MainThreadId], connectThreads);
        // Not an exact count, because a heartbeat answer calls the hook too and may arrive during
        // the test.
        Assert.True(hooks >= 2);
        Assert.Equal(1, scene.Count(LogLevel.Info, "服务器连接成功"));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void An_unregistered_id_is_logged_a_second_registration_replaces_the_first_and_an_absent_one_is_skipped(string transport)
    {
        using var scene = new NetScene();
        int first = 0, second = 0;
        var connection = scene.OpenConnected(transport);
        connection.Register(DemoMessage.Echo, _ => first++);
        connection.Register(DemoMessage.Echo, _ => second++);
        // A null handler is skipped and does not remove the one in place, so the second handler
        // still has to get the echo. For Broadcast the null leaves the id without any handler,
        // which brings the warning when that message comes back.
        connection.Register(DemoMessage.Echo, null);
        connection.Register(DemoMessage.Broadcast, null);
        connection.Send(DemoMessage.Broadcast, Bytes("to all"));
        connection.Send(DemoMessage.Echo, Bytes("to me"));

        scene.StepUntil(() => second == 1 && scene.Count(LogLevel.Warning, "消息id ->2 没有注册") == 1, "the echo and the warning");
        Assert.Equal(0, first);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_heartbeat_answer_resets_the_count_calls_the_hook_and_reaches_no_handler(string transport)
    {
        using var scene = new NetScene();
        int handlerCalls = 0, hooks = 0;
        var connection = scene.Open(transport);
        // Registered only to prove that it is never called: heartbeat answers are taken out before
        // the handlers are looked up.
        connection.Register(FrameCodec.HeartbeatId, _ => handlerCalls++);
        connection.SetReceiveInvoke(() => hooks++);

        // The first heartbeat goes out at the heartbeat thread's first wake; the server answers it.
        scene.StepUntil(() => scene.Server.HeartbeatsReceived == 1 && hooks == 1, "the heartbeat was answered");
        // The answer clears the count its heartbeat raised, however late the heartbeat thread runs;
        // the next heartbeat is 25 seconds away.
        scene.StepFor(TimeSpan.FromMilliseconds(500));
        Assert.Equal(0, connection.Updater!.HeartBeatNoReply);
        Assert.Equal(1, hooks);
        Assert.Equal(0, handlerCalls);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_handler_that_throws_leaves_the_later_messages_for_the_next_frame(string transport)
    {
        using var scene = new NetScene();
        var got = new List<string>();
        var connection = scene.OpenConnected(transport);
        // The exception is thrown while the argument for Add is worked out, so "boom" is never
        // stored, and a count of 2 means that both neighbours arrived.
        connection.Register(DemoMessage.Echo, p => got.Add(Text(p) == "boom" ? throw new InvalidOperationException("handler failed") : Text(p)));
        foreach (var text in new[] { "a", "boom", "b" })
            connection.Send(DemoMessage.Echo, Bytes(text));

        scene.StepUntil(() => got.Count == 2, "the messages around the failing one arrived");
        Assert.Equal(["a", "b"], got);
        Assert.Contains(scene.Log.Messages(LogLevel.Error), m => m.Contains("handler failed"));
    }

    /// <summary>
    /// The two connections log their closing with different texts, so each row brings its own
    /// instead of using Transports.
    /// </summary>
    [Theory]
    [InlineData(Connection.Udp, LogLevel.Info, "close")]
    [InlineData(Connection.Tcp, LogLevel.Info, "network is closed!")]
    public void CloseAll_closes_once_and_keeps_the_handlers_for_a_reconnect(string transport, LogLevel level, string closedText)
    {
        using var scene = new NetScene();
        var got = new List<string>();
        int connects = 0, reconnects = 0;
        var connection = scene.Open(transport, () => connects++);
        connection.Register(DemoMessage.Echo, p => got.Add(Text(p)));
        scene.StepUntil(() => connects == 1, "connected");
        connection.Send(DemoMessage.Echo, Bytes("before"));
        scene.StepUntil(() => got.Count == 1, "the first echo");

        connection.CloseAll();
        // The second call must find nothing left to close; the single log entry checked below
        // proves it.
        connection.CloseAll();
        // The Updater goes away only as frames run, so the log is counted after that, when the
        // closing is complete.
        scene.StepUntil(() => connection.Updater is null, "the Updater was removed");
        Assert.Equal(1, scene.Count(level, closedText));
        Assert.Empty(scene.Log.Messages(LogLevel.Error));
        scene.StepUntil(() => scene.ServerLog.Any(l => l.Contains("sent the close frame")), "the server saw the close frame");

        connection.Reconnect(() => reconnects++);
        scene.StepUntil(() => reconnects == 1, "the reconnect callback fired");
        connection.Send(DemoMessage.Echo, Bytes("after"));
        scene.StepUntil(() => got.Count == 2, "the echo after the reconnect");
        Assert.Equal(["before", "after"], got);
        // Reconnect calls only the callback it was given; the one from the first connect must not
        // fire again. The echo handler, by contrast, was registered just once and still gets
        // "after".
        Assert.Equal(1, connects);
        Assert.NotNull(connection.Updater);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_server_that_goes_away_fires_the_disconnect_callback_once(string transport)
    {
        using var scene = new NetScene();
        int connects = 0, disconnects = 0;
        var connection = scene.Open(transport, () => connects++);
        connection.OnDisconnected(() => disconnects++);
        scene.StepUntil(() => connects == 1, "connected");
        connection.Send(DemoMessage.Echo, Bytes("hi"));
        // The server must have the client on its list first, or CloseAllClients would have nothing
        // to close.
        scene.StepUntil(() => scene.Server.Clients.Count == 1, "the server knows the client");

        if (transport == Connection.Tcp)
            scene.Server.CloseAllClients(); // the client's receive sees the end of the stream
        else
            scene.Server.Dispose(); // the network reports the port unreachable on the client's next send
        connection.Send(DemoMessage.Echo, Bytes("anyone there?"));
        scene.StepUntil(() => disconnects == 1, "the disconnect callback fired");
        // Sending on a connection already reported as lost must not report it a second time.
        connection.Send(DemoMessage.Echo, Bytes("still?"));
        scene.StepFor(TimeSpan.FromMilliseconds(200));
        Assert.Equal(1, disconnects);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_malformed_frame_stops_the_connection_and_reports_it_disconnected(string transport)
    {
        using var scene = new NetScene();
        int disconnects = 0;
        var got = new List<string>();
        var connection = scene.OpenConnected(transport);
        connection.OnDisconnected(() => disconnects++);
        connection.Register(DemoMessage.Echo, p => got.Add(Text(p)));

        // First a payload that does not decrypt: delivered absent, and the connection carries on.
        connection.Send(DemoMessage.Echo, Bytes("first"));
        scene.StepUntil(() => got.Count == 1, "the first echo");
        scene.Server.SendToAll(FrameCodec.Frame(DemoMessage.Echo, new byte[13]));
        scene.StepUntil(() => got.Count == 2, "the undecryptable message");
        // The handler is still called for a payload that can't be decrypted, but with null.
        // Handlers therefore have to expect null even when the sender never sends an empty
        // message.
        Assert.Equal("<absent>", got[1]);
        Assert.Equal(0, disconnects);

        // Then a length field of 2, which no frame can have.
        scene.Server.MalformedFrames = true;
        connection.Send(DemoMessage.Echo, Bytes("second"));
        scene.StepUntil(() => disconnects == 1, "the disconnect callback fired");
        Assert.Contains(scene.Log.Messages(LogLevel.Error), m => m.Contains("length field is 2"));
        scene.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(1, disconnects);
        // Still the two from before: nothing from the malformed answer may reach a handler.
        Assert.Equal(2, got.Count);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Frames_sent_from_two_threads_arrive_whole_and_in_each_threads_order(string transport)
    {
        using var scene = new NetScene();
        var got = new List<string>();
        var connection = scene.OpenConnected(transport);
        connection.Register(DemoMessage.Echo, p => got.Add(Text(p)));

        // KCP drops a frame that its full send window refuses. Every send goes out at once in a
        // segment of its own, and queued and in-flight segments share the window of 32, so its
        // share is kept within one window.
        bool tcp = transport == Connection.Tcp;
        // For UDP two threads with 14 frames each make 28 segments, within the window of 32. TCP
        // has no such limit here and gets 600 frames of a little over 2,000 bytes, enough for
        // interleaved writes to show.
        int each = tcp ? 300 : 14;
        int size = tcp ? 2000 : 60;
        // The filler letter changes with the number, 0 giving a, 1 giving b and 26 giving a again,
        // so a frame mixed from two sends would not match its expected text.
        string Payload(string who, int i) => $"{who} {i} " + new string((char)('a' + i % 26), size);
        var other = new Thread(() =>
        {
            for (int i = 0; i < each; i++)
                connection.Send(DemoMessage.Echo, Bytes(Payload("other", i)));
        });
        other.Start();
        for (int i = 0; i < each; i++)
            connection.Send(DemoMessage.Echo, Bytes(Payload("main", i)));
        // The sender has finished before frames are stepped again, and the handler runs on the
        // main thread, so got needs no lock.
        other.Join();

        scene.StepUntil(() => got.Count == 2 * each, "every echo arrived");
        // The order between the two threads is left open; each sender's messages are picked out by
        // name and must be in sequence.
        foreach (var who in new[] { "main", "other" })
            Assert.Equal(Enumerable.Range(0, each).Select(i => Payload(who, i)), got.Where(g => g.StartsWith(who + " ", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_burst_spread_over_many_reads_arrives_complete_and_in_order(string transport)
    {
        using var scene = new NetScene();
        var sizes = new List<int>();
        int wrong = 0, disconnects = 0;
        var connection = scene.OpenConnected(transport);
        connection.OnDisconnected(() => disconnects++);
        // Byte i of each message is expected to be i cut to 8 bits, so byte 256 is 0 again and the
        // last, 699, is 187. A stream shifted by even one byte therefore shows as wrong bytes.
        connection.Register(DemoMessage.Burst, p =>
        {
            sizes.Add(p!.Length);
            for (int i = 0; i < p.Length; i++)
                wrong += p[i] == (byte)i ? 0 : 1;
        });
        // The request is two 32-bit integers, first the number of messages and then the size of
        // each: 1500 times 700 makes 1,050,000 payload bytes, far more than one read delivers.
        var request = new byte[8];
        BitConverter.TryWriteBytes(request, 1500);
        BitConverter.TryWriteBytes(request.AsSpan(4), 700);
        connection.Send(DemoMessage.Burst, request);

        // A stream that lost its way stops the connection: that ends the wait at once.
        scene.StepUntil(() => sizes.Count == 1500 || wrong > 0 || disconnects > 0 || scene.Log.Messages(LogLevel.Error).Any(), "the whole burst arrived");
        var errors = string.Join(" | ", scene.Log.Messages(LogLevel.Error));
        // All four values are compared and printed together, so one failure tells whether messages
        // were lost, damaged or cut off by a disconnect.
        Assert.True((sizes.Count, wrong, disconnects, errors) == (1500, 0, 0, ""), $"{sizes.Count} of 1500 arrived, {wrong} wrong bytes, {disconnects} disconnects, errors: {errors}");
        Assert.All(sizes, s => Assert.Equal(700, s));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void An_empty_address_quits_the_application_and_never_connects(string transport)
    {
        using var scene = new NetScene();
        int connects = 0;
        scene.Open(transport, () => connects++, address: "");
        scene.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.True(App.IsQuitRequested);
        Assert.Equal(0, connects);
        Assert.Contains(scene.Log.Messages(LogLevel.Error), m => m.Contains("address is empty"));
    }

    [Fact]
    public void Urls_show_the_port_as_each_connection_stores_it()
    {
        using var scene = new NetScene();
        var udp = UDPNet.NewInstance("", 0, scene.Node, null);
        var tcp = TcpNet.NewInstance("", 0, new SceneObject("tcp").Node, null);
        udp.ChangeAddrPort("host", 65_536 + 9304); // kept in 16 bits
        tcp.ChangeAddrPort("10.0.0.1", 65_536 + 9304);
        // 65,536 + 9304 = 74,840. The UDP side keeps the low 16 bits, which gives 9304 again,
        // while the TCP side keeps and shows the whole number.
        Assert.Equal(("host", 9304, "host:9304"), (udp.GetNetAddr(), udp.GetNetPort(), udp.GetNetUrl()));
        Assert.Equal(("10.0.0.1", 74_840, "10.0.0.1:74840"), (tcp.GetNetAddr(), tcp.GetNetPort(), tcp.GetNetUrl()));
    }

    [Fact]
    public void Udp_reconnect_on_a_connected_session_does_nothing()
    {
        using var scene = new NetScene();
        int connects = 0, reconnects = 0;
        var connection = scene.Open(Connection.Udp, () => connects++);
        scene.StepUntil(() => connects == 1, "connected");
        var updater = connection.Updater;

        // Unlike TCP, a connected UDP session ignores the call completely: the new callback is
        // dropped, the Updater stays the same object and nothing is closed.
        connection.Reconnect(() => reconnects++);
        scene.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(0, reconnects);
        Assert.Same(updater, connection.Updater);
        Assert.Equal(0, scene.Count(LogLevel.Info, "close"));
    }

    [Fact]
    public void Udp_connect_failure_logs_calls_the_disconnect_callback_at_once_and_closes()
    {
        using var scene = new NetScene();
        var net = UDPNet.NewInstance(UnresolvableHost.Name, 9304, scene.Node, null);
        // The name fails to resolve within NewInstance itself, so the error is in the log as soon
        // as it returns, without a frame.
        Assert.Contains(scene.Log.Messages(LogLevel.Error), m => m.EndsWith($"\n连接超时，服务器没有响应！线程终结\n{UnresolvableHost.Name}:9304", StringComparison.Ordinal));

        int disconnects = 0;
        net.OnDisconnected(() => disconnects++);
        // The first failure came before a callback could be registered, so a second attempt is
        // made to see it called.
        net.Reconnect(null);
        Assert.Equal(1, disconnects); // on the calling thread, before any frame
        // The callback came at once, but the component is gone only after a frame has run.
        scene.Host.Step();
        Assert.Null(scene.Node.SceneObject.GetComponent<UDPNet.Updater>());
    }

    [Fact]
    public void Tcp_reconnect_drops_a_working_connection_and_reuses_its_updater()
    {
        using var scene = new NetScene();
        int connects = 0, reconnects = 0;
        var connection = scene.Open(Connection.Tcp, () => connects++);
        scene.StepUntil(() => connects == 1 && scene.Server.Clients.Count == 1, "connected");
        var updater = connection.Updater;

        connection.Reconnect(() => reconnects++);
        scene.StepUntil(() => reconnects == 1, "connected again");
        // TCP replaces the socket but keeps the component, so code holding the Updater stays valid
        // across a reconnect.
        Assert.Same(updater, connection.Updater);
        scene.StepUntil(() => scene.ServerLog.Any(l => l.Contains("sent the close frame")), "the server saw the close frame");
        Assert.Equal(1, connects);
    }

    [Fact]
    public void Tcp_accepts_only_literal_ip_addresses()
    {
        using var scene = new NetScene();
        // The port is the server's real one, so only the host name can be the cause. It is never
        // looked up: the exception comes straight out of NewInstance.
        Assert.Throws<FormatException>(() => TcpNet.NewInstance("localhost", scene.Server.TcpEndPoint.Port, scene.Node, null));
    }

    [Fact]
    public void Tcp_refused_connect_logs_the_end_point_and_fires_the_disconnect_callback_once()
    {
        int port = ClosedTcpPort();
        using var scene = new NetScene();
        int connects = 0, disconnects = 0;
        var connection = scene.Open(Connection.Tcp, () => connects++, port: port);
        // Registered after Open has returned, which is early enough because a failed TCP connect
        // is reported while later frames run, not inside Open as a failed UDP one is.
        connection.OnDisconnected(() => disconnects++);
        scene.StepUntil(() => disconnects == 1, "the disconnect callback fired");
        scene.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(1, disconnects);
        Assert.Equal(0, connects);
        Assert.Equal(1, scene.Count(LogLevel.Info, $"(127.0.0.1:{port})连接失败"));
    }

    [Fact]
    public void Tcp_reconnect_after_a_refused_connect_connects_without_a_stale_disconnect()
    {
        using var scene = new NetScene();
        int port = ClosedTcpPort();
        int connects = 0, disconnects = 0;
        var net = TcpNet.NewInstance("127.0.0.1", port, scene.Node, null);
        net.OnDisconnected(() => disconnects++);
        scene.StepUntil(() => disconnects == 1, "the refused connect was reported");
        // The refused socket's heartbeat thread may still report its failed send after that.
        scene.Node.SceneObject.GetComponent<TcpNet.Updater>()!.ConnectedFailed();

        // Closing the refused socket sends the close frame on a socket that never connected; that
        // failure belongs to the old socket and must not reach the reused Updater.
        net.ChangeAddrPort("127.0.0.1", scene.Server.TcpEndPoint.Port);
        net.Reconnect(() => connects++);
        scene.StepUntil(() => connects == 1, "connected to the server");
        scene.StepFor(TimeSpan.FromMilliseconds(100));
        // Still the one from the refused connect; neither the late report nor the failed close
        // frame may add to it.
        Assert.Equal(1, disconnects);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. It is read while the listener is still running
    /// and then given up, so a connect to it on loopback is refused at once instead of timing out.
    /// </summary>
    private static int ClosedTcpPort()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        return port;
    }
}
