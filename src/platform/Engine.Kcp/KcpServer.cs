using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;

namespace Engine.Kcp;

/// <summary>
/// The server end: one UDP socket shared by many conversations, each known by the peer's address
/// and its conversation id. A conversation opens only with a well-formed first push, within the
/// limits; <see cref="TryAccept"/> hands it out. Every datagram is read and judged, and what is
/// turned away is counted. Not thread-safe: one thread polls, accepts, sends, receives and updates.
/// </summary>
public sealed class KcpServer : IDisposable
{
    private const int ClosedMemory = 1024;
    // Reads per poll, so that a flood cannot keep the timers of the live conversations waiting.
    private const int ReadsPerPoll = 1024;
    // Room for a burst of datagrams (a flood among them) while the thread serves its conversations;
    // the system holds it to its own maximum.
    private const int ReceiveBufferBytes = 4 << 20;
    private static readonly IPEndPoint s_anyEndPoint = new(IPAddress.Any, 0);

    private readonly KcpOptions _options;
    private readonly KcpServerLimits _limits;
    private readonly Socket _socket;
    private readonly byte[] _datagram = new byte[65_536];
    private readonly SocketAddress _from;
    private readonly Dictionary<(SocketAddress Address, uint Conversation), KcpServerSession> _sessions = [];
    private readonly Dictionary<IPAddress, int> _sessionsPerAddress = [];
    private readonly Queue<KcpServerSession> _accepted = new();
    private readonly HashSet<(SocketAddress, uint)> _closed = [];
    private readonly Queue<(SocketAddress, uint)> _closedOrder = new();
    private readonly List<KcpServerSession> _updating = [];
    private long _malformed, _stray, _refused, _idle, _dead;

    public KcpServer(IPEndPoint listenOn, KcpOptions? options = null, KcpServerLimits? limits = null)
    {
        _options = options ?? new KcpOptions();
        _options.Validate();
        _limits = limits ?? new KcpServerLimits();
        _limits.Validate();
        _socket = new Socket(listenOn.AddressFamily, SocketType.Dgram, ProtocolType.Udp) { Blocking = false, ReceiveBufferSize = ReceiveBufferBytes };
        _socket.Bind(listenOn);
        _from = new SocketAddress(listenOn.AddressFamily);
        LocalEndPoint = (IPEndPoint)_socket.LocalEndPoint!;
    }

    public IPEndPoint LocalEndPoint { get; }

    public int SessionCount => _sessions.Count;

    public KcpServerCounts Counts => new(_malformed, _stray, _refused, _idle, _dead);

    /// <summary>Waits up to the given time for a datagram, then takes the waiting ones. Returns whether any arrived.</summary>
    public bool Poll(TimeSpan wait)
    {
        if (!_socket.Poll(wait, SelectMode.SelectRead))
            return false;
        for (int i = 0; i < ReadsPerPoll; i++)
        {
            int n;
            try
            {
                n = _socket.ReceiveFrom(_datagram, SocketFlags.None, _from);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                break;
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

    /// <summary>Runs every session's timers; closes those idle or unanswered too long, and drops the closed ones.</summary>
    public void Update()
    {
        long now = Environment.TickCount64;
        _updating.Clear();
        _updating.AddRange(_sessions.Values);
        foreach (var session in _updating)
        {
            if (!session.IsClosed && now - session.LastHeardAt > _limits.IdleTimeout.TotalMilliseconds)
            {
                _idle++;
                session.Close();
            }
            else if (!session.IsClosed && session.Link.MillisecondsUnacknowledged > _limits.AcknowledgeTimeout.TotalMilliseconds)
            {
                _dead++;
                session.Close();
            }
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
            // A datagram the network refused, or one the full socket buffer could not take, is lost; the protocol resends it.
        }
    }

    private void Route(ReadOnlySpan<byte> datagram)
    {
        if (KcpSegment.ReadConversation(datagram) is not { } conversation)
        {
            _malformed++;
            return;
        }
        if (!_sessions.TryGetValue((_from, conversation), out var session))
        {
            // A closed conversation stays closed; the peer must open a new one.
            if (!KcpSegment.OpensConversation(datagram) || _closed.Contains((_from, conversation)))
            {
                _stray++;
                return;
            }
            session = Admit(conversation);
            if (session is null)
            {
                _refused++;
                return;
            }
        }
        session.Input(datagram);
    }

    private KcpServerSession? Admit(uint conversation)
    {
        if (_sessions.Count >= _limits.MaxSessions)
            return null;
        var address = Copy(_from);
        var endPoint = (IPEndPoint)s_anyEndPoint.Create(address);
        int fromThere = _sessionsPerAddress.GetValueOrDefault(endPoint.Address);
        if (fromThere >= _limits.MaxSessionsPerAddress)
            return null;
        _sessionsPerAddress[endPoint.Address] = fromThere + 1;
        var session = new KcpServerSession(this, address, endPoint, conversation, _options, _limits.AmplificationFactor);
        _sessions.Add((address, conversation), session);
        _accepted.Enqueue(session);
        return session;
    }

    private void Forget(KcpServerSession session)
    {
        if (session.Link.IsDead)
            _dead++;
        var key = (session.Address, session.Conversation);
        _sessions.Remove(key);
        var ip = session.RemoteEndPoint.Address;
        int left = _sessionsPerAddress[ip] - 1;
        if (left == 0)
            _sessionsPerAddress.Remove(ip);
        else
            _sessionsPerAddress[ip] = left;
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
