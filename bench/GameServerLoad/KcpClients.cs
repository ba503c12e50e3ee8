using Engine.Kcp;
using Engine.Protocol;

namespace GameServerLoad;

/// <summary>KCP clients as the game runs them (stream mode, write delay off, immediate acknowledgements), driven by a few threads.</summary>
internal sealed class KcpClients : IDisposable
{
    private readonly List<Thread> _threads = [];
    private readonly List<Client> _clients = [];
    private volatile bool _stop;

    public KcpClients(int count, int port, Func<int, Echoes> echoes, int threads)
    {
        for (int i = 0; i < count; i++)
        {
            var session = new KcpSession(writeDelay: false, ackNoDelay: true);
            session.Connect("127.0.0.1", port);
            _clients.Add(new Client(session, echoes(i)));
        }
        for (int t = 0; t < threads; t++)
        {
            var share = _clients.Where((_, i) => i % threads == t).ToArray();
            var thread = new Thread(() => Run(share)) { IsBackground = true, Name = $"kcp clients {t}" };
            _threads.Add(thread);
            thread.Start();
        }
    }

    /// <summary>Clients whose session failed or was closed by the network.</summary>
    public int Failed => _clients.Count(c => !c.Session.IsConnected);

    public void Dispose()
    {
        _stop = true;
        _threads.ForEach(t => t.Join());
        _clients.ForEach(c => c.Session.Dispose());
    }

    private void Run(Client[] clients)
    {
        var chunk = new byte[8 * 1024];
        while (!_stop)
        {
            foreach (var client in clients)
            {
                var session = client.Session;
                if (!session.IsConnected)
                    continue;
                session.Update();
                for (int n; (n = session.Receive(chunk, 0, chunk.Length)) > 0;)
                    client.Take(chunk.AsSpan(0, n));
                if (client.Echoes.Due() is { } frame)
                    session.Send(frame);
            }
            Thread.Sleep(1);
        }
    }

    private sealed class Client(KcpSession session, Echoes echoes)
    {
        private readonly byte[] _buffer = new byte[16 * 1024];
        private readonly Action<int, byte[]?> _deliver = echoes.Answered;
        private int _held;

        public KcpSession Session { get; } = session;

        public Echoes Echoes { get; } = echoes;

        public void Take(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(_buffer.AsSpan(_held));
            _held = FrameCodec.ReadBuffer(_buffer, _held + bytes.Length, _buffer.Length, decryptor: null, _deliver, _ => { });
            if (_held == FrameCodec.Malformed)
                Session.Close();
        }
    }
}
