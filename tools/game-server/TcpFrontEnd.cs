/*
 * Accepts TCP clients in one loop and gives each its own read loop, which decodes frames and
 * passes them to GameServer.Handle. A link is announced with Opened before its reading starts and
 * with Closed after its socket is closed. Sending does not go through the loops: it writes to the
 * socket on the caller's thread. Both loops share one cancellation token, which Dispose cancels.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Protocol;

namespace SampleServer;

/// <summary>Accepts TCP clients and reads their frames, one task per client.</summary>
internal sealed class TcpFrontEnd : IDisposable
{
    private readonly GameServer _server;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();

    public TcpFrontEnd(GameServer server, IPEndPoint listenOn)
    {
        _server = server;
        _listener = new TcpListener(listenOn);
        _listener.Start();
        // Read after Start, so that a requested port 0 has become the real one.
        EndPoint = (IPEndPoint)_listener.LocalEndpoint;
        _ = AcceptLoop();
    }

    public IPEndPoint EndPoint { get; }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // The server's client list can hold other kinds of link, so only the TCP ones are closed
        // here.
        foreach (var client in _server.Clients.OfType<TcpClientLink>())
            client.Close();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Turns off Nagle's algorithm, so small frames are not held back to be merged.
            socket.NoDelay = true;
            var client = new TcpClientLink(socket);
            _server.Opened(client);
            // Not awaited, so the next client can be accepted while this one is read.
            _ = ReadLoop(client);
        }
    }

    private async Task ReadLoop(TcpClientLink client)
    {
        var buffer = new byte[1 << 20];
        int leftover = 0;
        Action<int, byte[]?> deliver = (id, payload) => _server.Handle(client, id, payload);
        try
        {
            while (true)
            {
                // New bytes land behind the unfinished frame: with 10 left over and 50 received,
                // ReadBuffer sees 60.
                int n = await client.Socket.ReceiveAsync(buffer.AsMemory(leftover), _stop.Token);
                if (n == 0)
                    break;
                leftover = FrameCodec.ReadBuffer(buffer, leftover + n, buffer.Length, decryptor: null, deliver, _server.Log);
                // Has to be checked before the next receive, which uses leftover as an offset.
                if (leftover == FrameCodec.Malformed)
                {
                    _server.Log($"{client} sent a malformed frame");
                    break;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        client.Close();
        _server.Closed(client);
    }

    private sealed class TcpClientLink(Socket socket) : ClientLink
    {
        /// <summary>
        /// Taken while the socket is open, because a disposed socket no longer gives its remote
        /// address.
        /// </summary>
        private readonly string _name = $"tcp {socket.RemoteEndPoint}";
        private volatile bool _closed;

        public Socket Socket { get; } = socket;

        public override string Name => _name;

        public override bool IsClosed => _closed;

        public override void Send(byte[] frame)
        {
            if (_closed)
                return;
            try
            {
                lock (Socket)
                    Socket.Send(frame); // a blocking send writes the whole frame before the next one starts
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The caller sees no exception. Disposing the socket also ends the pending receive
                // in ReadLoop, which then reports Closed.
                Close();
            }
        }

        public override void Close()
        {
            // Set before the socket goes, so later senders return early. Repeated calls do no
            // harm, and ReadLoop and Dispose may both make one.
            _closed = true;
            Socket.Dispose();
        }
    }
}
