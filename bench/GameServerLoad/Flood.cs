using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace GameServerLoad;

/// <summary>
/// Datagrams at a set rate at the KCP port, from a few sockets, while it runs: random bytes of 0 to
/// 1400, or first pushes of made-up conversations that a server without caps would open.
/// </summary>
internal sealed class Flood : IDisposable
{
    private readonly Thread _thread;
    private volatile bool _stop;
    private long _sent;

    public Flood(int port, int perSecond, bool openings)
    {
        _thread = new Thread(() => Run(new IPEndPoint(IPAddress.Loopback, port), perSecond, openings)) { IsBackground = true, Name = "flood" };
        _thread.Start();
    }

    public long Sent => Interlocked.Read(ref _sent);

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    private void Run(IPEndPoint to, int perSecond, bool openings)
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
                int length = openings ? Opening(datagram, random) : random.Next(datagram.Length + 1);
                if (!openings)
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

    // A push of sequence 0 with nothing received, of a random conversation, carrying up to 100 bytes.
    private static int Opening(byte[] datagram, Random random)
    {
        int data = random.Next(101);
        datagram.AsSpan(0, 24).Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(datagram, (uint)random.Next(1, int.MaxValue));
        datagram[4] = 81;
        BinaryPrimitives.WriteUInt16LittleEndian(datagram.AsSpan(6), 32);
        BinaryPrimitives.WriteUInt32LittleEndian(datagram.AsSpan(20), (uint)data);
        random.NextBytes(datagram.AsSpan(24, data));
        return 24 + data;
    }
}
