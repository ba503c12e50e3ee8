using System.Net;
using System.Net.Sockets;

namespace Engine.Kcp;

/// <summary>One conversation of a <see cref="KcpServer"/>; used on the server's thread.</summary>
public sealed class KcpServerSession
{
    private bool _closed;

    internal KcpServerSession(KcpServer server, SocketAddress address, uint conversation, KcpOptions options)
    {
        Address = address;
        RemoteEndPoint = (IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(address);
        Link = new KcpLink(conversation, options, datagram => server.Output(address, datagram));
    }

    public IPEndPoint RemoteEndPoint { get; }

    public uint Conversation => Link.Conversation;

    /// <summary>Closed by <see cref="Close"/>, by the server's disposal, or because the peer stopped acknowledging.</summary>
    public bool IsClosed => _closed || Link.IsDead;

    /// <summary>Segments not yet acknowledged by the peer.</summary>
    public int WaitingToSend => Link.WaitingToSend;

    internal SocketAddress Address { get; }

    internal KcpLink Link { get; }

    /// <summary>Queues the bytes: their count, 0 when the send window is full, -1 when closed.</summary>
    public int Send(ReadOnlySpan<byte> data) => IsClosed ? -1 : Link.Send(data);

    /// <summary>Never blocks: up to the span's length of the stream, 0 when none is waiting, -1 when closed.</summary>
    public int Receive(Span<byte> into) => IsClosed ? -1 : Link.Receive(into);

    /// <summary>Ends the conversation; later datagrams of it are ignored.</summary>
    public void Close() => _closed = true;
}
