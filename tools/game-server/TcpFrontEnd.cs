/*
 * Takes sockets from one accept loop, admits them against a total and a per-address cap, and gives
 * each a link with a read loop and a write loop. Received bytes become frames that the read loop
 * hands to the game server, and whatever is sent to the link goes into its outbox, which only the
 * write loop empties. Two semaphores join the loops: one tells the writer that frames wait, the
 * other tells the reader that there is room for more answers. A link's resources go in two steps:
 * dropping it disposes the socket, which ends the read loop, and that loop then gives back its
 * place under the caps.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;

namespace GameServer;

/// <summary>
/// Accepts TCP clients within the caps; reads each one's frames and writes its outbox in two
/// tasks of its own, so a client that stops reading holds up nobody else; closes the idle and
/// those that take nothing.
/// </summary>
internal sealed class TcpFrontEnd : IDisposable
{
    private readonly SampleGameServer _server;
    private readonly GameServerOptions _options;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guards _links and _perAddress. Admit counts an address before its link is listed, but only
    /// the single accept loop does either, so no second admission can slip in between.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly Dictionary<IPAddress, int> _perAddress = [];
    private readonly HashSet<TcpClientLink> _links = [];
    private readonly Timer _sweep;

    public TcpFrontEnd(SampleGameServer server, IPEndPoint listenOn, GameServerOptions options)
    {
        _server = server;
        _options = options;
        _listener = new TcpListener(listenOn);
        _listener.Start();
        // Read after Start, when a requested port of 0 has become the port really bound.
        EndPoint = (IPEndPoint)_listener.LocalEndpoint;
        _sweep = new Timer(_ => Sweep(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        _ = AcceptLoop();
    }

    public IPEndPoint EndPoint { get; }

    public void Dispose()
    {
        _sweep.Dispose();
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in Links())
            client.Drop();
    }

    /// <summary>
    /// A copy, so callers can drop clients without holding the lock while read loops remove theirs
    /// from the set.
    /// </summary>
    private TcpClientLink[] Links()
    {
        lock (_lock)
            return [.. _links];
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
            var address = ((IPEndPoint)socket.RemoteEndPoint!).Address;
            if (!Admit(address))
            {
                _server.Throttle.Report("tcp refused", $"tcp: refused a connection from {address}: the server or that address has as many as it may");
                socket.Dispose();
                continue;
            }
            socket.NoDelay = true;
            var client = new TcpClientLink(socket, this);
            // The link must be listed and opened before its loops start. ReadLoop runs on this
            // thread until its first real wait and may end there; Forget and Closed would then
            // find nothing to remove, and the link would stay registered for good.
            lock (_lock)
                _links.Add(client);
            _server.Opened(client);
            _ = client.WriteLoop(_stop.Token);
            _ = ReadLoop(client);
        }
    }

    /// <summary>
    /// Takes a place as well as checking for one. With a cap of 2 per address, the third connection
    /// finds fromThere at 2 and is refused. A place is held until Forget runs, not just until the
    /// link closes.
    /// </summary>
    private bool Admit(IPAddress address)
    {
        lock (_lock)
        {
            int fromThere = _perAddress.GetValueOrDefault(address);
            if (_links.Count >= _options.MaxSessions || fromThere >= _options.MaxSessionsPerAddress)
                return false;
            _perAddress[address] = fromThere + 1;
            return true;
        }
    }

    private void Forget(TcpClientLink client)
    {
        lock (_lock)
        {
            if (!_links.Remove(client))
                return;
            // Reached once per link, because Remove succeeds only once. Addresses at zero are
            // removed so the dictionary holds only those with a place taken.
            int left = _perAddress[client.Address] - 1;
            if (left == 0)
                _perAddress.Remove(client.Address);
            else
                _perAddress[client.Address] = left;
        }
    }

    private async Task ReadLoop(TcpClientLink client)
    {
        var frames = new FrameAssembler(SampleGameServer.MaxFrameSize);
        Action<int, byte[]?> deliver = (id, payload) => _server.Handle(client, id, payload);
        Action<string> reportMalformed = error => _server.ReportMalformed(client, error);
        try
        {
            while (true)
            {
                // Waiting before each receive means a client that does not read its answers is not
                // read either, so its requests cannot pile up more of them.
                await client.WaitForRoomAsync(_stop.Token);
                int n = await client.Socket.ReceiveAsync(frames.Space, _stop.Token);
                if (n == 0)
                    break;
                client.HeardAt = Environment.TickCount64;
                if (!frames.Take(n, deliver, reportMalformed))
                    break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        // Close and not Drop: answers to the last frames are still written, and WriteLoop then
        // disposes the socket.
        client.Close();
        Forget(client);
        _server.Closed(client);
    }

    private void Sweep()
    {
        long now = Environment.TickCount64;
        foreach (var client in Links())
        {
            if (now - client.HeardAt > _options.IdleTimeout.TotalMilliseconds)
                _server.Throttle.Report("tcp timed out", $"{client} sent nothing for {_options.IdleTimeout.TotalSeconds} s; closed");
            else if (client.WritingSince is long since && now - since > _options.DeadTimeout.TotalMilliseconds)
                _server.Throttle.Report("tcp timed out", $"{client} took nothing of what was sent to it for {_options.DeadTimeout.TotalSeconds} s; closed");
            else
                continue;
            client.Drop();
        }
        _server.Throttle.Flush();
    }

    private sealed class TcpClientLink(Socket socket, TcpFrontEnd owner) : ClientLink
    {
        private readonly string _name = $"tcp {socket.RemoteEndPoint}";
        private readonly Outbox _outbox = new(owner._options.SendQueueBytes);
        private const int WriteSize = 64 * 1024;
        private readonly SemaphoreSlim _ready = new(0);
        private readonly SemaphoreSlim _room = new(0);
        private volatile bool _awaitingRoom;
        private long _writingSince;
        /// <summary>
        /// _closing refuses new frames but lets queued answers out; _closed means the socket is
        /// disposed and nothing more is written.
        /// </summary>
        private volatile bool _closing;
        private volatile bool _closed;

        public Socket Socket { get; } = socket;

        public IPAddress Address { get; } = ((IPEndPoint)socket.RemoteEndPoint!).Address;

        public override string Name => _name;

        public override bool IsClosed => _closed;

        public long HeardAt { get; set; } = Environment.TickCount64;

        /// <summary>When the write under way began, or null when none is.</summary>
        public long? WritingSince => Interlocked.Read(ref _writingSince) is var since and not 0 ? since : null;

        public override void Send(byte[] frame) => Queue(frame, 1);

        public override void SendRepeated(byte[] frame, int count) => Queue(frame, count);

        // The answers already queued still go out (bursts do not); then the connection ends.
        public override void Close()
        {
            // Set before the release, or the woken writer could find an empty outbox, miss the
            // closing and wait again.
            _closing = true;
            _outbox.DropRepeated();
            _ready.Release();
        }

        /// <summary>Ends the connection at once, dropping what waits.</summary>
        public void Drop()
        {
            _closing = true;
            _closed = true;
            Socket.Dispose();
            _ready.Release(); // the writer sees the end
            _room.Release(); // and so does the reader
        }

        /// <summary>Returns once the answers waiting for the client leave room for more.</summary>
        public async Task WaitForRoomAsync(CancellationToken stop)
        {
            while (!_outbox.HasRoom && !_closing)
            {
                _awaitingRoom = true;
                // Checked again after raising the flag. The writer may have emptied the outbox
                // just before, seen no flag and released nothing, which would leave this wait with
                // nobody to end it. A surplus release only repeats the outer loop.
                if (!_outbox.HasRoom)
                    await _room.WaitAsync(stop);
                _awaitingRoom = false;
            }
        }

        // One writer per connection takes frames in order, so frames never interleave and no
        // sender waits; small frames are written together.
        public async Task WriteLoop(CancellationToken stop)
        {
            try
            {
                while (!_closed && !(_closing && _outbox.IsEmpty))
                {
                    await _ready.WaitAsync(stop);
                    await WriteWaitingAsync(stop);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
            if (!_closed)
            {
                try
                {
                    Socket.Shutdown(SocketShutdown.Both); // the answers written reach the client before the end
                }
                catch (SocketException)
                {
                }
            }
            Drop();
        }

        // Takes what waits, writing it in batches; the batch is borrowed only while writing.
        private async Task WriteWaitingAsync(CancellationToken stop)
        {
            var batch = ArrayPool<byte>.Shared.Rent(WriteSize);
            try
            {
                int held = 0;
                while (!_closed && _outbox.TryTake(out var frame))
                {
                    // With a 65536-byte batch holding 60000, a 10000-byte frame first sends the
                    // 60000 and then starts the batch anew. A 100000-byte frame also flushes what
                    // is held, then goes out directly, so order is kept. Rent may give more than
                    // WriteSize, hence batch.Length.
                    if (held + frame.Length > batch.Length)
                    {
                        await WriteAsync(batch.AsMemory(0, held), stop);
                        held = 0;
                    }
                    if (frame.Length > batch.Length)
                        await WriteAsync(frame, stop);
                    else
                    {
                        frame.CopyTo(batch, held);
                        held += frame.Length;
                    }
                    if (_awaitingRoom && _outbox.HasRoom)
                        _room.Release();
                }
                await WriteAsync(batch.AsMemory(0, held), stop);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(batch);
            }
        }

        private async Task WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken stop)
        {
            // Sweep reads this time. It covers all of the bytes given, and a partial send does not
            // restart it: with a DeadTimeout of 10 s, a write begun at 5000 ms is overdue from
            // 15001.
            Interlocked.Exchange(ref _writingSince, Environment.TickCount64);
            for (int sent = 0; sent < bytes.Length;)
                sent += await Socket.SendAsync(bytes[sent..], stop);
            Interlocked.Exchange(ref _writingSince, 0);
        }

        private void Queue(byte[] frame, int count)
        {
            if (_closing)
                return;
            // Only the frame that ends an empty outbox wakes the writer, since one pass takes
            // frames until none is left. Three quick sends may need one release.
            if (!_outbox.TryAdd(frame, count, out bool wasEmpty))
            {
                owner._server.Throttle.Report("send queue", $"{this} let more than {owner._options.SendQueueBytes} bytes wait to be sent; closed");
                Drop();
            }
            else if (wasEmpty)
                _ready.Release();
        }
    }
}
