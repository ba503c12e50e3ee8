/*
 * One background thread owns the KCP server, the client list and the sessions, and each pass of
 * its loop polls, accepts, serves every client, updates and drops closed ones. Other threads reach
 * a client only through its link, whose send and close methods just queue a frame or set a flag.
 * Flush later does the real sending on the KCP thread, while Take joins received bytes into frames
 * for GameServer.Handle.
 */
using System.Collections.Concurrent;
using System.Net;
using Engine.Kcp;
using Engine.Protocol;

namespace SampleServer;

/// <summary>Runs the KCP server on one thread: datagrams, new conversations, frames both ways and timers.</summary>
internal sealed class KcpFrontEnd : IDisposable
{
    private readonly GameServer _server;
    private readonly KcpServer _kcp;
    private readonly Thread _thread;
    private readonly List<KcpClientLink> _clients = [];
    /// <summary>
    /// Shared by all clients, which works because Take copies the bytes out before the next Receive
    /// overwrites them.
    /// </summary>
    private readonly byte[] _chunk = new byte[64 * 1024];
    private volatile bool _stop;

    public KcpFrontEnd(GameServer server, IPEndPoint listenOn)
    {
        _server = server;
        _kcp = new KcpServer(listenOn);
        EndPoint = _kcp.LocalEndPoint;
        _thread = new Thread(Run) { IsBackground = true, Name = "game-server kcp" };
        _thread.Start();
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>
    /// The thread must have ended before the KCP server is disposed, since Run uses it until the
    /// loop exits. Calling this from the KCP thread would make it wait for itself.
    /// </summary>
    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        _kcp.Dispose();
    }

    private void Run()
    {
        while (!_stop)
        {
            _kcp.Poll(TimeSpan.FromMilliseconds(1));
            while (_kcp.TryAccept(out var session))
            {
                var client = new KcpClientLink(session);
                _clients.Add(client);
                _server.Opened(client);
            }
            foreach (var client in _clients)
                Serve(client);
            _kcp.Update();
            // Removal waits until the loop over the clients is done, as the list must not change
            // during it. Leaving the list here also means Closed is reported once per client.
            _clients.RemoveAll(client =>
            {
                if (!client.IsClosed)
                    return false;
                _server.Closed(client);
                return true;
            });
        }
    }

    private void Serve(KcpClientLink client)
    {
        // Sends what other threads queued since the last pass; the Flush at the end sends the
        // answers Handle has just queued.
        client.Flush();
        for (int n; !client.IsClosed && (n = client.Session.Receive(_chunk)) > 0;)
        {
            if (!client.Take(_chunk.AsSpan(0, n), (id, payload) => _server.Handle(client, id, payload), _server.Log))
            {
                _server.Log($"{client} sent a malformed frame");
                client.Close();
            }
        }
        client.Flush();
    }

    private sealed class KcpClientLink(KcpServerSession session) : ClientLink
    {
        private readonly ConcurrentQueue<byte[]> _outbox = new();
        private readonly ConcurrentQueue<(byte[] Frame, int Count)> _bulk = new();
        private int _bulkSent;
        private readonly byte[] _buffer = new byte[1 << 20];
        private int _leftover;
        private volatile bool _closing;

        public KcpServerSession Session { get; } = session;

        public override string Name { get; } = $"kcp {session.RemoteEndPoint} #{session.Conversation}";

        public override bool IsClosed => Session.IsClosed;

        // Any thread may send; the frames wait here for the KCP thread, which hands them on as the window allows.
        public override void Send(byte[] frame)
        {
            if (!_closing)
                _outbox.Enqueue(frame);
        }

        public override void SendRepeated(byte[] frame, int count)
        {
            // A count of zero must not be queued, because Flush sends a frame before it compares
            // the count.
            if (!_closing && count > 0)
                _bulk.Enqueue((frame, count));
        }

        // Closing waits for the outbox to drain, so a close frame or last answer still goes out.
        public override void Close() => _closing = true;

        // Bulk frames go out only when nothing else waits, and only as many as the window takes.
        public void Flush()
        {
            // A frame leaves the queue only after the session took it, so a refused one stays
            // first for the next pass.
            while (_outbox.TryPeek(out var frame) && Session.Send(frame) > 0)
                _outbox.TryDequeue(out _);
            // With a count of 3, _bulkSent goes 1, 2, 3 and the entry is then dropped; if the
            // window fills after 2, the next Flush resumes there.
            while (_outbox.IsEmpty && !_closing && _bulk.TryPeek(out var bulk) && Session.Send(bulk.Frame) > 0)
            {
                if (++_bulkSent < bulk.Count)
                    continue;
                _bulkSent = 0;
                _bulk.TryDequeue(out _);
            }
            if (_closing && _outbox.IsEmpty && !Session.IsClosed)
                Session.Close();
        }

        public bool Take(ReadOnlySpan<byte> bytes, Action<int, byte[]?> deliver, Action<string> logError)
        {
            // The buffer holds 1,048,576 bytes: 1,000,000 left over plus 48,576 new ones just fit,
            // and one more fails.
            if (_leftover + bytes.Length > _buffer.Length)
                return false;
            bytes.CopyTo(_buffer.AsSpan(_leftover));
            _leftover = FrameCodec.ReadBuffer(_buffer, _leftover + bytes.Length, _buffer.Length, decryptor: null, deliver, logError);
            return _leftover != FrameCodec.Malformed;
        }
    }
}
