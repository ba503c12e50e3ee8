using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using Engine.Protocol;

namespace GameServer;

/// <summary>
/// A small game server for demos and tests: it speaks the client's frame over KCP and over TCP,
/// answers heartbeats, encrypts its payloads, echoes, broadcasts and bursts, and can be told to
/// misbehave (stay silent on heartbeats, close connections, send malformed frames) so that the
/// client's failure paths can be seen. What a client may cost it is bounded: connections, queued
/// bytes, bursts and the log lines its garbage makes.
/// </summary>
public sealed class SampleGameServer : IDisposable
{
    /// <summary>The largest frame a client may send, and the largest burst message.</summary>
    internal const int MaxFrameSize = 1 << 20;

    private const int MaxBurstMessage = 64 * 1024;

    private readonly GameServerOptions _options;
    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<int, ClientLink> _clients = new();
    private readonly TcpFrontEnd _tcp;
    private readonly KcpFrontEnd _kcp;
    private int _heartbeats;

    public SampleGameServer(GameServerOptions options, Action<string>? log = null)
    {
        _options = options;
        _log = log ?? Console.WriteLine;
        Throttle = new LogThrottle(Log, options.LogInterval);
        AnswerHeartbeats = options.AnswerHeartbeats;
        CloseConnections = options.CloseConnections;
        MalformedFrames = options.MalformedFrames;
        _tcp = new TcpFrontEnd(this, new IPEndPoint(options.Host, options.TcpPort), options);
        _kcp = new KcpFrontEnd(this, new IPEndPoint(options.Host, options.KcpPort), options);
        Log($"listening: kcp {KcpEndPoint}, tcp {TcpEndPoint}");
    }

    public IPEndPoint TcpEndPoint => _tcp.EndPoint;

    public IPEndPoint KcpEndPoint => _kcp.EndPoint;

    public volatile bool AnswerHeartbeats;

    public volatile bool CloseConnections;

    public volatile bool MalformedFrames;

    public ICollection<ClientLink> Clients => _clients.Values;

    public int HeartbeatsReceived => Volatile.Read(ref _heartbeats);

    internal LogThrottle Throttle { get; }

    /// <summary>A frame as the server sends it: the payload encrypted unless it is empty.</summary>
    public byte[] Frame(int msgId, ReadOnlySpan<byte> payload) =>
        FrameCodec.Frame(msgId, payload.IsEmpty ? payload : DesCbc.Encrypt(payload, _options.PayloadKey, _options.PayloadIv));

    /// <summary>Sends the bytes, unchanged, to every connected client; one that cannot keep up is closed and skipped.</summary>
    public void SendToAll(byte[] bytes)
    {
        foreach (var client in _clients.Values)
            client.Send(bytes);
    }

    public void CloseAllClients()
    {
        foreach (var client in _clients.Values)
            client.Close();
    }

    public void Dispose()
    {
        _tcp.Dispose();
        _kcp.Dispose();
        Throttle.Flush();
    }

    internal void Log(string line) => _log($"[game-server] {line}");

    internal void Opened(ClientLink client)
    {
        _clients[client.Id] = client;
        Throttle.Report("connected", $"{client} connected");
    }

    internal void Closed(ClientLink client)
    {
        if (_clients.TryRemove(client.Id, out _))
            Throttle.Report("disconnected", $"{client} disconnected");
    }

    /// <summary>A client's stream lost its way; the connection is closed after this.</summary>
    internal void ReportMalformed(ClientLink from, string error) => Throttle.Report("malformed frame", $"{from} sent a malformed frame and is closed: {error}");

    internal void Handle(ClientLink from, int msgId, byte[]? payload)
    {
        from.CountReceived();
        payload ??= [];
        switch (msgId)
        {
            case DemoMessage.Close:
                Log($"{from} sent the close frame");
                from.Close();
                return;
            case DemoMessage.Heartbeat:
                Interlocked.Increment(ref _heartbeats);
                if (AnswerHeartbeats)
                    from.Send(FrameCodec.HeartbeatBytes);
                break;
            case DemoMessage.Echo:
                from.Send(MalformedFrames ? s_malformedFrame : Frame(DemoMessage.Echo, payload));
                break;
            case DemoMessage.Broadcast:
                var frame = Frame(DemoMessage.Broadcast, payload);
                if (Allow(from, (long)frame.Length * _clients.Count, $"a broadcast of {payload.Length} bytes to {_clients.Count} clients"))
                    SendToAll(frame);
                break;
            case DemoMessage.Burst when payload.Length >= 8:
                SendBurst(from, BinaryPrimitives.ReadInt32LittleEndian(payload), BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(4)));
                break;
            default:
                Throttle.Report("unknown message", $"{from} sent message {msgId} ({payload.Length} bytes), which this server does not know");
                break;
        }
        if (CloseConnections)
        {
            Log($"closing {from} on purpose");
            from.Close();
        }
    }

    // A length field of 2 cannot even hold the message id.
    private static readonly byte[] s_malformedFrame = [2, 0, 0, 0, 1, 0, 0, 0];

    private void SendBurst(ClientLink to, int count, int size)
    {
        if (count <= 0 || size is < 0 or > MaxBurstMessage)
        {
            Throttle.Report("bad burst", $"{to} asked for a burst of {count} messages of {size} bytes; a burst has 1 or more messages of 0 to {MaxBurstMessage} bytes");
            return;
        }
        // The cipher pads to whole blocks of 8; the cost is judged before anything is encrypted.
        long bytes = count * (FrameCodec.HeaderSize + size + 8L);
        if (!Allow(to, bytes, $"a burst of {count} messages of {size} bytes"))
            return;
        var payload = new byte[size];
        for (int i = 0; i < size; i++)
            payload[i] = (byte)i;
        to.SendRepeated(Frame(DemoMessage.Burst, payload), count);
    }

    private bool Allow(ClientLink client, long bytes, string what)
    {
        client.Allowance ??= new ByteAllowance(_options.BurstBytes, _options.BurstBytesPerSecond);
        if (client.Allowance.TryTake(bytes))
            return true;
        Throttle.Report("refused burst", $"{client} asked for {what}, {bytes} bytes, past its allowance of {_options.BurstBytes} bytes refilled at {_options.BurstBytesPerSecond} a second; refused");
        return false;
    }
}
