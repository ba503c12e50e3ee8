using System.Net;
using Engine.Kcp;

namespace GameServer;

/// <summary>Runs the KCP server on one thread: datagrams, new conversations, frames both ways, timers, and the count of what it turned away.</summary>
internal sealed class KcpFrontEnd : IDisposable
{
    private readonly SampleGameServer _server;
    private readonly KcpServer _kcp;
    private readonly Thread _thread;
    private readonly List<KcpClientLink> _clients = [];
    private readonly int _sendQueueBytes;
    private const int TimerPassMilliseconds = 5;
    private KcpServerCounts _counted;
    private long _updatedAt;
    private volatile bool _stop;

    public KcpFrontEnd(SampleGameServer server, IPEndPoint listenOn, GameServerOptions options)
    {
        _server = server;
        _sendQueueBytes = options.SendQueueBytes;
        _kcp = new KcpServer(listenOn, limits: new KcpServerLimits
        {
            MaxSessions = options.MaxSessions,
            MaxSessionsPerAddress = options.MaxSessionsPerAddress,
            IdleTimeout = options.IdleTimeout,
            AcknowledgeTimeout = options.DeadTimeout,
        });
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
                var client = new KcpClientLink(session, _sendQueueBytes, _server);
                _clients.Add(client);
                _server.Opened(client);
            }
            foreach (var client in _clients)
                Serve(client);
            // Sends and acknowledgements go out as they happen; the timers (resends, probes,
            // time-outs) need a pass every few milliseconds, not every datagram.
            long now = Environment.TickCount64;
            if (now - _updatedAt >= TimerPassMilliseconds)
            {
                _updatedAt = now;
                _kcp.Update();
            }
            _clients.RemoveAll(DropClosed);
            ReportCounts();
            _server.Throttle.Flush();
        }
    }

    // Made once: the loop turns every millisecond, and a new delegate each turn was most of what the idle server allocated.
    private Predicate<KcpClientLink> DropClosed => field ??= client =>
    {
        if (!client.IsClosed)
            return false;
        _server.Closed(client);
        return true;
    };

    private void Serve(KcpClientLink client)
    {
        client.Flush();
        // What the client sends waits in its window while its answers pile up.
        for (int n; !client.IsClosed && client.HasRoom && (n = client.Session.Receive(client.Frames.Space.Span)) > 0;)
        {
            if (!client.Frames.Take(n, client.Deliver, client.ReportMalformed))
                client.Session.Close();
        }
        client.Flush();
    }

    private void ReportCounts()
    {
        var counts = _kcp.Counts;
        if (counts == _counted)
            return;
        if (counts.MalformedDatagrams != _counted.MalformedDatagrams || counts.StrayDatagrams != _counted.StrayDatagrams)
            _server.Throttle.Report("kcp datagrams", $"kcp: {counts.MalformedDatagrams} malformed and {counts.StrayDatagrams} stray datagrams dropped so far");
        if (counts.RefusedSessions != _counted.RefusedSessions)
            _server.Throttle.Report("kcp refused", $"kcp: {counts.RefusedSessions} conversations refused so far, the server or their address having as many as it may");
        if (counts.IdleSessions != _counted.IdleSessions || counts.DeadSessions != _counted.DeadSessions)
            _server.Throttle.Report("kcp timed out", $"kcp: {counts.IdleSessions} idle and {counts.DeadSessions} unanswering conversations closed so far");
        _counted = counts;
    }

    private sealed class KcpClientLink(KcpServerSession session, int sendQueueBytes, SampleGameServer server) : ClientLink
    {
        private readonly Outbox _outbox = new(sendQueueBytes);
        private byte[]? _refused;
        private volatile bool _closing;
        private volatile bool _overflowed;

        public KcpServerSession Session { get; } = session;

        public FrameAssembler Frames { get; } = new(SampleGameServer.MaxFrameSize);

        public Action<int, byte[]?> Deliver => field ??= (id, payload) => server.Handle(this, id, payload);

        public Action<string> ReportMalformed => field ??= error => server.ReportMalformed(this, error);

        public override string Name { get; } = $"kcp {session.RemoteEndPoint} #{session.Conversation}";

        public override bool IsClosed => Session.IsClosed;

        public bool HasRoom => _outbox.HasRoom;

        // Any thread may send; the frames wait in the outbox for the KCP thread, which hands them on as the window allows.
        public override void Send(byte[] frame) => Queue(frame, 1);

        public override void SendRepeated(byte[] frame, int count) => Queue(frame, count);

        // Closing waits for the answers to drain, so a close frame or last answer still goes out.
        public override void Close()
        {
            _closing = true;
            _outbox.DropRepeated();
        }

        public void Flush()
        {
            if (_overflowed)
            {
                Session.Close();
                return;
            }
            while ((_refused is not null || _outbox.TryTake(out _refused)) && Session.Send(_refused) > 0)
                _refused = null;
            if (_closing && _refused is null && _outbox.IsEmpty && !Session.IsClosed)
                Session.Close();
        }

        private void Queue(byte[] frame, int count)
        {
            if (_closing)
                return;
            if (_outbox.TryAdd(frame, count, out _))
                return;
            server.Throttle.Report("send queue", $"{this} let more than {sendQueueBytes} bytes wait to be sent; closed");
            _overflowed = true;
            _closing = true;
        }
    }
}
