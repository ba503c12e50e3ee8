/*
 * Cuts the sh block for the sample server out of the documentation page, runs it with bash and
 * talks to the server it starts. Both output streams are collected in one queue, which Said
 * searches; waiting for a line is also what keeps the test in step with the server. The TCP
 * exchange uses a single connection and a fixed order, because each reply is read from the stream
 * right after its request.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Shell.Tests;

/// <summary>
/// docs/operations.md's "The sample game server" as a team follows it: the page's commands start
/// the server, which prints what the page says, and answers a client over TCP as its table says,
/// its payloads encrypted as the page says and the client's taken plain.
/// </summary>
[Collection(ShellBuildCollection.Name)]
public partial class GameServerDocTests
{
    /// <summary>
    /// Said and ReadFrame each start a fresh count of this limit, so it does not bound the whole
    /// test.
    /// </summary>
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(3);

    // The payload cipher's defaults, as docs/settings.md gives them.
    private static readonly byte[] s_key = Encoding.ASCII.GetBytes("Qw7LpZ3r");
    /// <summary>
    /// DES works with a key and a block of 8 bytes each, so this text and the key must both be
    /// exactly 8 ASCII characters.
    /// </summary>
    private static readonly byte[] s_iv = Encoding.ASCII.GetBytes("mT4k/Yv9");

    [Fact]
    public async Task The_documented_commands_start_a_server_that_prints_and_answers_as_the_page_says()
    {
        var page = File.ReadAllText(Path.Combine(GuideTests.RepositoryRoot(), "docs", "operations.md"));
        var commands = Commands().Match(page);
        Assert.True(commands.Success, "docs/operations.md has no sh block under \"## The sample game server\"");
        // The ports are chosen here because the expected lines must name them. The page's commands
        // receive them through the environment.
        int kcp = FreePort(SocketType.Dgram, ProtocolType.Udp), tcp = FreePort(SocketType.Stream, ProtocolType.Tcp);
        var lines = new ConcurrentQueue<string>();
        // The added first line makes bash stop at the first failing command or unset variable, so
        // a broken step ends the process and Said reports it without waiting out the limit.
        var start = new ProcessStartInfo("bash", ["-c", "set -euo pipefail\n" + commands.Groups[1].Value])
        {
            WorkingDirectory = GuideTests.RepositoryRoot(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["KCP_PORT"] = kcp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["TCP_PORT"] = tcp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var server = Process.Start(start)!;
        // The callbacks run on other threads, hence the concurrent queue. The end of a stream
        // arrives as null and is stored as an empty line.
        server.OutputDataReceived += (_, e) => lines.Enqueue(e.Data ?? "");
        server.ErrorDataReceived += (_, e) => lines.Enqueue(e.Data ?? "");
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            await Said(lines, server, $"[game-server] listening: kcp 127.0.0.1:{kcp}, tcp 127.0.0.1:{tcp}");
            await Said(lines, server, "Ctrl+C or SIGTERM stops.");

            using var client = new TcpClient(AddressFamily.InterNetwork);
            await client.ConnectAsync(IPAddress.Loopback, tcp);
            var stream = client.GetStream();
            // The client's local end point is the address the server sees as its peer. Forcing
            // IPv4 above keeps the text in the same form on both sides.
            await Said(lines, server, $"[game-server] tcp {client.Client.LocalEndPoint} connected");

            // An echo: sent plain, answered encrypted.
            var hello = Encoding.UTF8.GetBytes("hello, server");
            // The 13 bytes of text travel as a 21-byte frame whose length field says 17. The
            // encrypted reply carries 16 bytes, since PKCS7 fills up the last 8-byte block.
            await stream.WriteAsync(Frame(1, hello));
            var (id, payload) = await ReadFrame(stream);
            Assert.Equal(1, id);
            Assert.NotEqual(hello, payload);
            using var des = DES.Create();
            des.Key = s_key;
            Assert.Equal(hello, des.DecryptCbc(payload, s_iv, PaddingMode.PKCS7));

            // A heartbeat is answered with one, without a payload.
            await stream.WriteAsync(Frame(10, []));
            var (beat, body) = await ReadFrame(stream);
            Assert.Equal(10, beat);
            // Encrypting an empty payload would give a full 8-byte block of padding, so an empty
            // body shows that the server skips the cipher here.
            Assert.Empty(body);

            await stream.WriteAsync(Frame(7, new byte[12]));
            // The server counts the payload alone: 12 bytes, where the frame's length field says
            // 16.
            await Said(lines, server, $"[game-server] tcp {client.Client.LocalEndPoint} sent message 7 (12 bytes), which this server does not know");
            await stream.WriteAsync(Frame(0, []));
            await Said(lines, server, $"[game-server] tcp {client.Client.LocalEndPoint} sent the close frame");
        }
        finally
        {
            // Runs after a failed assertion too. The server may be a child of bash, so killing
            // bash alone could leave it running.
            server.Kill(entireProcessTree: true);
        }
    }

    // length (of the id and payload) and id, least significant byte first, then the payload.
    private static byte[] Frame(int id, byte[] payload)
    {
        // The length field does not count its own 4 bytes. For a 12-byte payload the array has 20
        // bytes: 16 at offset 0, the id at offset 4 and the payload from offset 8.
        var frame = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, 4 + payload.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), id);
        payload.CopyTo(frame, 8);
        return frame;
    }

    private static async Task<(int Id, byte[] Payload)> ReadFrame(NetworkStream stream)
    {
        using var cancel = new CancellationTokenSource(s_limit);
        var head = new byte[8];
        // TCP may deliver a frame in pieces, so both reads wait for the full count and throw if
        // the connection closes early.
        await stream.ReadExactlyAsync(head, cancel.Token);
        // The length includes the 4 bytes of the id. A heartbeat's length of 4 gives an empty
        // array, and the next read returns at once.
        var payload = new byte[BinaryPrimitives.ReadInt32LittleEndian(head) - 4];
        await stream.ReadExactlyAsync(payload, cancel.Token);
        return (BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4)), payload);
    }

    // Bounded polling for a line of the server's output.
    private static async Task Said(ConcurrentQueue<string> lines, Process server, string line)
    {
        var until = DateTime.UtcNow + s_limit;
        // Compares whole lines and removes none, so a line printed before the call also counts and
        // the order of lines is not checked.
        while (!lines.Contains(line))
        {
            if (server.HasExited || DateTime.UtcNow > until)
                Assert.Fail($"The server did not print \"{line}\". It printed:\n{string.Join("\n", lines)}");
            await Task.Delay(50);
        }
    }

    private static int FreePort(SocketType type, ProtocolType protocol)
    {
        // UDP and TCP have separate port ranges, so the probe must use the protocol the port is
        // meant for. Binding to port 0 makes the system pick one, which is then read back.
        using var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The lazy matches take the first sh block after the heading and end it at its closing fence;
    /// group 1 is the commands alone. The page needs plain line feeds, since one must directly
    /// follow the opening fence.
    /// </summary>
    [GeneratedRegex(@"## The sample game server.*?```sh\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex Commands();
}
