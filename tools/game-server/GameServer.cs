using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using Engine.Protocol;

namespace SampleServer;

/// <summary>
/// A small game server for demos and tests: it speaks the client's frame over KCP and over TCP,
/// answers heartbeats, encrypts its payloads, echoes, broadcasts and bursts, and can be told to
/// misbehave (stay silent on heartbeats, close connections, send malformed frames) so that the
/// client's failure paths can be seen.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly GameServerOptions _options;
    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<int, ClientLink> _clients = new();
    private readonly TcpFrontEnd _tcp;
    private readonly KcpFrontEnd _kcp;
    private int _heartbeats;

    public GameServer(GameServerOptions options, Action<string>? log = null)
    {
        _options = options;
        _log = log ?? Console.WriteLine;
        AnswerHeartbeats = options.AnswerHeartbeats;
        CloseConnections = options.CloseConnections;
        MalformedFrames = options.MalformedFrames;
        _tcp = new TcpFrontEnd(this, new IPEndPoint(options.Host, options.TcpPort));
        _kcp = new KcpFrontEnd(this, new IPEndPoint(options.Host, options.KcpPort));
        Log($"listening: kcp {KcpEndPoint}, tcp {TcpEndPoint}");
    }

    public IPEndPoint TcpEndPoint => _tcp.EndPoint;

    public IPEndPoint KcpEndPoint => _kcp.EndPoint;

    public volatile bool AnswerHeartbeats;

    public volatile bool CloseConnections;

    public volatile bool MalformedFrames;

    public ICollection<ClientLink> Clients => _clients.Values;

    public int HeartbeatsReceived => Volatile.Read(ref _heartbeats);

    /// <summary>A frame as the server sends it: the payload encrypted unless it is empty.</summary>
    public byte[] Frame(int msgId, ReadOnlySpan<byte> payload) =>
        FrameCodec.Frame(msgId, payload.IsEmpty ? payload : DesCbc.Encrypt(payload, _options.PayloadKey, _options.PayloadIv));

    /// <summary>Sends the bytes, unchanged, to every connected client.</summary>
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
    }

    internal void Log(string line) => _log($"[game-server] {line}");

    internal void Opened(ClientLink client)
    {
        _clients[client.Id] = client;
        Log($"{client} connected");
    }

    internal void Closed(ClientLink client)
    {
        if (_clients.TryRemove(client.Id, out _))
            Log($"{client} disconnected");
    }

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
                SendToAll(Frame(DemoMessage.Broadcast, payload));
                break;
            case DemoMessage.Burst when payload.Length >= 8:
                SendBurst(from, BinaryPrimitives.ReadInt32LittleEndian(payload), BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(4)));
                break;
            default:
                Log($"{from} sent message {msgId} ({payload.Length} bytes), which this server does not know");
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
        count = Math.Clamp(count, 0, 1_000_000);
        size = Math.Clamp(size, 0, 1 << 20);
        var payload = new byte[size];
        for (int i = 0; i < size; i++)
            payload[i] = (byte)i;
        to.SendRepeated(Frame(DemoMessage.Burst, payload), count);
    }
}
