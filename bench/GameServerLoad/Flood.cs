using System.Net;
using System.Net.Sockets;

namespace GameServerLoad;

/// <summary>Random datagrams of 0 to 1400 bytes at a set rate at the KCP port, from a few sockets, while it runs.</summary>
internal sealed class Flood : IDisposable
{
    private readonly Thread _thread;
    private volatile bool _stop;
    private long _sent;

    public Flood(int port, int perSecond)
    {
        _thread = new Thread(() => Run(new IPEndPoint(IPAddress.Loopback, port), perSecond)) { IsBackground = true, Name = "flood" };
        _thread.Start();
    }

    public long Sent => Interlocked.Read(ref _sent);

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    private void Run(IPEndPoint to, int perSecond)
    {
        var sockets = Enumerable.Range(0, 8).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)).ToArray();
        var random = new Random(24);
        var datagram = new byte[1400];
        var started = Environment.TickCount64;
        while (!_stop)
        {
            long due = (Environment.TickCount64 - started) * perSecond / 1000;
            for (; _sent < due && !_stop; Interlocked.Increment(ref _sent))
            {
                int length = random.Next(datagram.Length + 1);
                random.NextBytes(datagram.AsSpan(0, length));
                try
                {
                    sockets[_sent % sockets.Length].SendTo(datagram.AsSpan(0, length), SocketFlags.None, to);
                }
                catch (SocketException)
                {
                    // a full socket buffer: the datagram is lost, as on a network
                }
            }
            Thread.Sleep(1);
        }
        foreach (var socket in sockets)
            socket.Dispose();
    }
}
