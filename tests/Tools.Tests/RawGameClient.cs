using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Engine.Kcp;
using Engine.Protocol;
using GameServer;

namespace Tools.Tests;

/// <summary>
/// A bare client of the sample game server over either transport: it sends bytes as given and
/// collects the frames that come back (ids and payload lengths; payloads stay encrypted).
/// </summary>
internal abstract class RawGameClient : IDisposable
{
    public const string Kcp = "kcp";
    public const string Tcp = "tcp";
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(20);

    private readonly byte[] _buffer = new byte[256 * 1024];
    private readonly MemoryStream _pending = new();

    public List<(int Id, int Length)> Frames { get; } = [];

    /// <summary>True once the server ended the connection.</summary>
    public bool Ended { get; protected set; }

    public static RawGameClient Open(string transport, SampleGameServer server) =>
        transport == Kcp ? new KcpClient(server) : new TcpClient(server);

    public abstract void Send(byte[] bytes);

    public void Send(int msgId, byte[] payload) => Send(FrameCodec.Frame(msgId, payload));

    /// <summary>Reads until the condition holds, the server ends the connection, or the limit passes; returns the condition's last value.</summary>
    public bool ReadUntil(Func<bool> condition, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition() && !Ended && watch.Elapsed < (limit ?? s_limit))
            Pump();
        return condition();
    }

    public int Count(int msgId) => Frames.Count(f => f.Id == msgId);

    public abstract void Dispose();

    /// <summary>Bytes that arrived within a short wait; 0 when none did.</summary>
    protected abstract int Read(byte[] into);

    protected void Pump()
    {
        int n = Read(_buffer);
        if (n > 0)
            Take(n);
    }

    private void Take(int n)
    {
        _pending.Write(_buffer, 0, n);
        var bytes = _pending.GetBuffer().AsSpan(0, (int)_pending.Length);
        int at = 0;
        while (bytes.Length - at >= 8)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
            if (bytes.Length - at < 4 + length)
                break;
            Frames.Add((BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]), length - 4));
            at += 4 + length;
        }
        var rest = bytes[at..].ToArray();
        _pending.SetLength(0);
        _pending.Write(rest);
    }

    private sealed class TcpClient : RawGameClient
    {
        private readonly Socket _socket = new(SocketType.Stream, ProtocolType.Tcp);

        public TcpClient(SampleGameServer server) => _socket.Connect(server.TcpEndPoint);

        public override void Send(byte[] bytes) => _socket.Send(bytes);

        public override void Dispose() => _socket.Dispose();

        protected override int Read(byte[] into)
        {
            try
            {
                if (!_socket.Poll(TimeSpan.FromMilliseconds(5), SelectMode.SelectRead))
                    return 0;
                int n = _socket.Receive(into);
                Ended = n == 0;
                return n;
            }
            catch (SocketException)
            {
                Ended = true;
                return 0;
            }
        }
    }

    private sealed class KcpClient : RawGameClient
    {
        private readonly KcpSession _session = new(writeDelay: false, ackNoDelay: true);

        public KcpClient(SampleGameServer server) => _session.Connect("127.0.0.1", server.KcpEndPoint.Port);

        public override void Send(byte[] bytes)
        {
            // A full window is waited out, so every byte goes.
            for (var watch = Stopwatch.StartNew(); _session.Send(bytes) == 0 && watch.Elapsed < s_limit;)
                Pump();
        }

        public override void Dispose() => _session.Dispose();

        protected override int Read(byte[] into)
        {
            _session.WaitForDatagram(TimeSpan.FromMilliseconds(5));
            _session.Update();
            int n = _session.Receive(into, 0, into.Length);
            Ended = n < 0;
            return Math.Max(0, n);
        }
    }
}
