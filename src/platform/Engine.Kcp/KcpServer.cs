using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;

namespace Engine.Kcp;

/// <summary>
/// The server end: one UDP socket shared by many conversations, each known by the peer's address
/// and its conversation id. A datagram from an unknown pair opens a session that
/// <see cref="TryAccept"/> hands out. Not thread-safe: one thread polls, accepts, sends, receives
/// and updates.
/// </summary>
public sealed class KcpServer : IDisposable
{
    private const int ClosedMemory = 1024;

    private readonly KcpOptions _options;
    private readonly Socket _socket;
    private readonly byte[] _datagram = new byte[65_536];
    private readonly SocketAddress _from;
    private readonly Dictionary<(SocketAddress Address, uint Conversation), KcpServerSession> _sessions = [];
    private readonly Queue<KcpServerSession> _accepted = new();
    private readonly HashSet<(SocketAddress, uint)> _closed = [];
    private readonly Queue<(SocketAddress, uint)> _closedOrder = new();
    private readonly List<KcpServerSession> _updating = [];

    public KcpServer(IPEndPoint listenOn, KcpOptions? options = null)
    {
        _options = options ?? new KcpOptions();
        _options.Validate();
        _socket = new Socket(listenOn.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(listenOn);
        _from = new SocketAddress(listenOn.AddressFamily);
        LocalEndPoint = (IPEndPoint)_socket.LocalEndPoint!;
    }

    public IPEndPoint LocalEndPoint { get; }

    public int SessionCount => _sessions.Count;

    /// <summary>Waits up to the given time for a datagram, then takes every waiting one. Returns whether any arrived.</summary>
    public bool Poll(TimeSpan wait)
    {
        if (!_socket.Poll(wait, SelectMode.SelectRead))
            return false;
        while (_socket.Available > 0)
        {
            int n;
            try
            {
                n = _socket.ReceiveFrom(_datagram, SocketFlags.None, _from);
            }
            catch (SocketException)
            {
                continue; // an unreachable peer reported by the network; its session times out on its own
            }
            Route(_datagram.AsSpan(0, n));
        }
        return true;
    }

    public bool TryAccept([NotNullWhen(true)] out KcpServerSession? session) => _accepted.TryDequeue(out session);

    /// <summary>Runs every session's timers; closed sessions are dropped.</summary>
    public void Update()
    {
        _updating.Clear();
        _updating.AddRange(_sessions.Values);
        foreach (var session in _updating)
        {
            if (session.IsClosed)
                Forget(session);
            else
                session.Link.Update();
        }
    }

    public void Dispose()
    {
        foreach (var session in _sessions.Values)
            session.Close();
        _sessions.Clear();
        _socket.Dispose();
    }

    internal void Output(SocketAddress to, ReadOnlySpan<byte> datagram)
    {
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, to);
        }
        catch (SocketException)
        {
            // A datagram the network refused is a lost datagram; the protocol resends it.
        }
    }

    private void Route(ReadOnlySpan<byte> datagram)
    {
        if (KcpSegment.ReadConversation(datagram) is not { } conversation)
            return;
        var key = (_from, conversation);
        if (!_sessions.TryGetValue(key, out var session))
        {
            if (_closed.Contains(key))
                return; // a closed conversation stays closed; the peer must open a new one
            var address = Copy(_from);
            session = new KcpServerSession(this, address, conversation, _options);
            _sessions.Add((address, conversation), session);
            _accepted.Enqueue(session);
        }
        session.Link.Input(datagram);
    }

    private void Forget(KcpServerSession session)
    {
        var key = (session.Address, session.Conversation);
        _sessions.Remove(key);
        if (_closed.Add(key))
            _closedOrder.Enqueue(key);
        if (_closedOrder.Count > ClosedMemory)
            _closed.Remove(_closedOrder.Dequeue());
    }

    private static SocketAddress Copy(SocketAddress address)
    {
        var copy = new SocketAddress(address.Family, address.Size);
        address.Buffer.Span.CopyTo(copy.Buffer.Span);
        return copy;
    }
}
