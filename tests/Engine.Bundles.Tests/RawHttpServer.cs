using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Bundles.Tests;

/// <summary>
/// A bare TCP server on 127.0.0.1 that answers every connection with fixed bytes (or never answers),
/// for answers a well-behaved server would not give.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _clients = [];

    /// <param name="answer">The whole answer, or null to keep every connection open without a word.</param>
    public RawHttpServer(string? answer)
    {
        _listener.Start();
        _ = AcceptAsync(answer);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/x";

    private async Task AcceptAsync(string? answer)
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync();
                lock (_clients)
                    _clients.Add(client);
                if (answer is null)
                    continue;
                var stream = client.GetStream();
                await ReadHeadersAsync(stream);
                await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
                client.Close();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
        }
    }

    private static async Task ReadHeadersAsync(NetworkStream stream)
    {
        var seen = new List<byte>();
        var buffer = new byte[1024];
        while (!Encoding.ASCII.GetString([.. seen]).Contains("\r\n\r\n"))
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0)
                return;
            seen.AddRange(buffer.AsSpan(0, read));
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_clients)
            _clients.ForEach(c => c.Dispose());
    }
}
