using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Engine.Kcp;

/// <summary>
/// The client end of a KCP conversation over a connected UDP socket. Datagrams from any address
/// but the server's are ignored. Not thread-safe: callers serialise every call.
/// </summary>
public sealed class KcpSession : IDisposable
{
    private readonly KcpOptions _options;
    private readonly byte[] _datagram = new byte[65_536];
    private Socket? _socket;
    private SocketAddress? _server;
    private SocketAddress? _from;
    private KcpLink? _link;
    private bool _failed;

    /// <param name="writeDelay">Off: every send goes to the network at once.</param>
    /// <param name="ackNoDelay">On: received data is acknowledged at once.</param>
    public KcpSession(bool writeDelay, bool ackNoDelay, KcpOptions? options = null)
    {
        _options = (options ?? new KcpOptions()) with { WriteDelay = writeDelay, AckNoDelay = ackNoDelay };
        _options.Validate();
    }

    /// <summary>The conversation id, 0 before connecting.</summary>
    public uint Conversation => _link?.Conversation ?? 0;

    /// <summary>The server's address, once connected.</summary>
    public IPEndPoint? RemoteEndPoint => _socket?.RemoteEndPoint as IPEndPoint;

    public IPEndPoint? LocalEndPoint => _socket?.LocalEndPoint as IPEndPoint;

    /// <summary>
    /// True while the socket is open and has not failed and no segment went unanswered too often;
    /// UDP needs no answer from the server for this.
    /// </summary>
    public bool IsConnected => _socket is { Connected: true } && !_failed && _link is { IsDead: false };

    /// <summary>Resolves the host, takes its first address, and opens a conversation with a random id. Throws when either fails.</summary>
    public void Connect(string host, int port)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        if (_socket is not null)
            throw new InvalidOperationException("This KCP session is already connected; make a new one to connect again.");
        var addresses = Dns.GetHostAddresses(host);
        if (addresses.Length == 0)
            throw new SocketException((int)SocketError.HostNotFound);
        var endPoint = new IPEndPoint(addresses[0], port);
        var socket = new Socket(endPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Connect(endPoint);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        _socket = socket;
        _server = endPoint.Serialize();
        _from = new SocketAddress(endPoint.AddressFamily);
        uint conversation = (uint)RandomNumberGenerator.GetInt32(1, int.MaxValue);
        _link = new KcpLink(conversation, _options, Output);
    }

    /// <summary>Queues the whole array: its length, 0 when the send window is full, -1 when closed.</summary>
    public int Send(byte[] data) => Send(data.AsSpan());

    public int Send(ReadOnlySpan<byte> data) => IsConnected ? _link!.Send(data) : -1;

    /// <summary>Never blocks: up to <paramref name="length"/> bytes of the stream, 0 when none are waiting, -1 when closed or failed.</summary>
    public int Receive(byte[] buffer, int offset, int length)
    {
        if (!IsConnected)
            return -1;
        var into = buffer.AsSpan(offset, length);
        // What is waiting goes out first: taking more datagrams in before it would announce a
        // shrinking window to the server, down to 0, for data that is about to be read.
        int copied = _link!.Receive(into);
        if (copied != 0)
            return copied;
        ReadDatagrams();
        return IsConnected ? _link!.Receive(into) : -1;
    }

    /// <summary>Milliseconds until <see cref="Update"/> next has timers to run; 0 when due or not connected.</summary>
    public int MillisecondsToUpdate => IsConnected ? _link!.MillisecondsToUpdate : 0;

    /// <summary>
    /// Blocks until a datagram is waiting or the time is up, and says whether one is. Unlike the
    /// other members it may run beside them on another thread: it only watches the socket, so a
    /// receiving thread can wait here without holding the lock that serialises the rest.
    /// </summary>
    public bool WaitForDatagram(TimeSpan wait)
    {
        var socket = _socket;
        if (socket is null)
            return false;
        try
        {
            return socket.Poll(wait, SelectMode.SelectRead);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return true; // the next receive meets the failure and reports it
        }
    }

    /// <summary>Takes waiting datagrams and runs the protocol's timers when due.</summary>
    public void Update()
    {
        if (!IsConnected)
            return;
        ReadDatagrams();
        if (IsConnected)
            _link!.Update();
    }

    public void Close()
    {
        _socket?.Dispose();
        _socket = null;
        _failed = true;
    }

    public void Dispose() => Close();

    private void ReadDatagrams()
    {
        var socket = _socket!;
        try
        {
            // Readable also when the network reported an error (such as an unreachable server), which the receive then throws.
            while (socket.Poll(0, SelectMode.SelectRead))
            {
                int n = socket.ReceiveFrom(_datagram, SocketFlags.None, _from!);
                if (_from!.Equals(_server))
                    _link!.Input(_datagram.AsSpan(0, n));
            }
        }
        catch (SocketException)
        {
            // On a connected UDP socket this is the network telling us the server is gone.
            _failed = true;
        }
        catch (ObjectDisposedException)
        {
            _failed = true;
        }
    }

    private void Output(ReadOnlySpan<byte> datagram)
    {
        if (_failed || _socket is null)
            return;
        try
        {
            _socket.Send(datagram);
        }
        catch (SocketException)
        {
            _failed = true;
        }
        catch (ObjectDisposedException)
        {
            _failed = true;
        }
    }
}
