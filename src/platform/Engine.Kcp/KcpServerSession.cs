using System.Net;
using System.Net.Sockets;

namespace Engine.Kcp;

/// <summary>One conversation of a <see cref="KcpServer"/>; used on the server's thread.</summary>
public sealed class KcpServerSession
{
    private bool _closed;

    internal KcpServerSession(KcpServer server, SocketAddress address, IPEndPoint remote, uint conversation, KcpOptions options, int amplificationFactor)
    {
        Address = address;
        RemoteEndPoint = remote;
        Link = new KcpLink(conversation, options, datagram => server.Output(address, datagram));
        Link.HoldOutputToReceived(amplificationFactor);
    }

    public IPEndPoint RemoteEndPoint { get; }

    public uint Conversation => Link.Conversation;

    /// <summary>Closed by <see cref="Close"/>, by the server's disposal or limits, or because the peer stopped acknowledging.</summary>
    public bool IsClosed => _closed || Link.IsDead;

    /// <summary>Segments not yet acknowledged by the peer.</summary>
    public int WaitingToSend => Link.WaitingToSend;

    /// <summary>
    /// True once the peer acknowledged data in a way only a receiver at its address can; until
    /// then the server sends it no more than a small multiple of what it sent.
    /// </summary>
    public bool PeerShowedItReceives => Link.PeerShowedItReceives;

    internal SocketAddress Address { get; }

    internal KcpLink Link { get; }

    internal long LastHeardAt { get; private set; } = Environment.TickCount64;

    /// <summary>
    /// Queues the bytes: their count, 0 when a window's worth is queued or in flight (nothing is
    /// queued), -1 when closed.
    /// </summary>
    public int Send(ReadOnlySpan<byte> data) => IsClosed ? -1 : Link.Send(data);

    /// <summary>Never blocks: up to the span's length of the stream, 0 when none is waiting, -1 when closed.</summary>
    public int Receive(Span<byte> into) => IsClosed ? -1 : Link.Receive(into);

    /// <summary>Ends the conversation; later datagrams of it are ignored.</summary>
    public void Close() => _closed = true;

    internal void Input(ReadOnlySpan<byte> datagram)
    {
        LastHeardAt = Environment.TickCount64;
        Link.Input(datagram);
    }
}
