/*
 * Passes datagrams between a fixed server and whichever other address wrote last, with clients
 * sending to EndPoint instead of the server. The constructor binds the socket and then starts one
 * background thread, which does all receiving, rolling and sending. The held datagram and the
 * client address belong to that thread alone and so need no lock.
 */
using System.Net;
using System.Net.Sockets;

namespace Engine.Testing;

/// <summary>
/// A UDP relay on 127.0.0.1 between one client and a server that drops, holds back (reorders) and
/// duplicates datagrams in both directions, from a seeded generator.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly Random _random;
    private readonly double _loss;
    private readonly Thread _thread;
    private volatile bool _stop;
    private EndPoint? _client;

    public LossyRelay(IPEndPoint server, int seed, double loss)
    {
        _server = server;
        _random = new Random(seed);
        _loss = loss;
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        EndPoint = (IPEndPoint)_socket.LocalEndPoint!;
        _thread = new Thread(Run) { IsBackground = true, Name = "lossy relay" };
        _thread.Start();
    }

    public IPEndPoint EndPoint { get; }

    public int Dropped { get; private set; }

    public int Reordered { get; private set; }

    private void Run()
    {
        var buffer = new byte[65_536];
        (byte[] Datagram, EndPoint To)? held = null;
        while (!_stop)
        {
            // The short wait lets the loop notice the stop flag, and after 2 ms of quiet sends a
            // held datagram that no later one has pushed out.
            if (!_socket.Poll(TimeSpan.FromMilliseconds(2), SelectMode.SelectRead))
            {
                Release(ref held);
                continue;
            }
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try
            {
                n = _socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            var to = from.Equals(_server) ? _client : _server;
            if (!from.Equals(_server))
                _client = from;
            if (to is null)
                continue;
            // The range copies the bytes, as the buffer is reused while a datagram may be held.
            var datagram = buffer[..n];
            double roll = _random.NextDouble();
            // One roll decides: with a loss of 0.1, below 0.1 drops, from there to 0.2 holds back,
            // above 0.95 sends twice. If one is already held, the second range sends normally and
            // then releases it.
            if (roll < _loss)
            {
                Dropped++;
                continue;
            }
            if (roll < _loss * 2 && held is null)
            {
                held = (datagram, to); // goes out after the next one
                Reordered++;
                continue;
            }
            Send(datagram, to);
            if (roll > 1 - _loss / 2)
                Send(datagram, to);
            Release(ref held);
        }
    }

    private void Release(ref (byte[] Datagram, EndPoint To)? held)
    {
        if (held is { } h)
            Send(h.Datagram, h.To);
        held = null;
    }

    private void Send(byte[] datagram, EndPoint to)
    {
        try
        {
            _socket.SendTo(datagram, to);
        }
        catch (SocketException)
        {
        }
    }

    public void Dispose()
    {
        _stop = true;
        // The thread must have ended before its socket is disposed.
        _thread.Join();
        _socket.Dispose();
    }
}
