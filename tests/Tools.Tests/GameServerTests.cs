/*
 * Checks how the sample server's options are read from a command line, and how the server behaves
 * when told to close its connections. The option tests parse argument lists without starting a
 * server. The connection test opens a plain socket to a running one and reads until the stream
 * ends.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Protocol;
using GameServer;
using Settings;

namespace Tools.Tests;

public class GameServerTests
{
    [Fact]
    public void Options_come_from_the_command_line_with_the_clients_cipher_by_default()
    {
        var defaults = GameServerOptions.FromSettings(CommandLine.Parse([]));
        Assert.Equal((IPAddress.Loopback, Delivery.GameServerKcpPort, Delivery.GameServerTcpPort, true, false, false), (defaults.Host, defaults.KcpPort, defaults.TcpPort, defaults.AnswerHeartbeats, defaults.CloseConnections, defaults.MalformedFrames));
        Assert.Equal("Qw7LpZ3r"u8.ToArray(), defaults.PayloadKey);

        // Covers both ways to give a value, "--name value" and "--name=value", and switches
        // without one. "--no-heartbeat-answers" turns off an option that is on by default.
        var set = GameServerOptions.FromSettings(CommandLine.Parse(
            ["--host", "::1", "--kcp-port", "0", "--tcp-port=7000", "--no-heartbeat-answers", "--close-connections", "--malformed-frames", "--payload-key", "AbCdEfGh"]));
        Assert.Equal((IPAddress.IPv6Loopback, 0, 7000, false, true, true), (set.Host, set.KcpPort, set.TcpPort, set.AnswerHeartbeats, set.CloseConnections, set.MalformedFrames));
        Assert.Equal("AbCdEfGh"u8.ToArray(), set.PayloadKey);

        // The host has to be an IP address; a name is refused and not looked up.
        Assert.Throws<FormatException>(() => GameServerOptions.FromSettings(CommandLine.Parse(["--host", "example.org"])));

        Assert.Equal((10_000, 64, TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(30), 1 << 20, 4 << 20, 1 << 20),
            (defaults.MaxSessions, defaults.MaxSessionsPerAddress, defaults.IdleTimeout, defaults.DeadTimeout, defaults.SendQueueBytes, defaults.BurstBytes, defaults.BurstBytesPerSecond));
        // Time-outs are given in whole seconds here, so "7" becomes TimeSpan.FromSeconds(7), while
        // the queue and burst limits are plain byte counts.
        var limits = GameServerOptions.FromSettings(CommandLine.Parse(
            ["--max-sessions", "5", "--max-sessions-per-address", "2", "--idle-timeout", "7", "--dead-timeout", "3", "--send-queue-bytes", "1000", "--burst-bytes", "2000", "--burst-bytes-per-second", "100"]));
        Assert.Equal((5, 2, TimeSpan.FromSeconds(7), TimeSpan.FromSeconds(3), 1000, 2000, 100),
            (limits.MaxSessions, limits.MaxSessionsPerAddress, limits.IdleTimeout, limits.DeadTimeout, limits.SendQueueBytes, limits.BurstBytes, limits.BurstBytesPerSecond));
        // Zero is refused just like a negative number, and the message has to name the option so
        // the user can find it.
        foreach (var bad in new[] { "0", "-1" })
            Assert.Contains("--idle-timeout", Assert.Throws<FormatException>(() => GameServerOptions.FromSettings(CommandLine.Parse(["--idle-timeout", bad]))).Message);
    }

    [Fact]
    public void With_close_connections_on_the_server_answers_and_then_ends_the_connection()
    {
        using var server = new SampleGameServer(new GameServerOptions { KcpPort = 0, TcpPort = 0, CloseConnections = true }, _ => { });
        using var client = new Socket(SocketType.Stream, ProtocolType.Tcp);
        client.Connect(server.TcpEndPoint);
        client.Send(FrameCodec.Frame(DemoMessage.Echo, "ping"u8));

        var received = new MemoryStream();
        var chunk = new byte[256];
        // If the server never closed, Receive would throw after ten seconds and the test would
        // fail instead of hanging.
        client.ReceiveTimeout = 10_000;
        for (int n; (n = client.Receive(chunk)) > 0;)
            received.Write(chunk, 0, n); // ends when the server closes
        // Comparing the whole stream shows that the answer arrived complete before the close and
        // that nothing else was sent. The expected bytes come from the server's own Frame method,
        // not from the codec used for the request.
        Assert.Equal(server.Frame(DemoMessage.Echo, "ping"u8), received.ToArray());
    }
}
