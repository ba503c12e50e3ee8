using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Testing;

/// <summary>
/// A bare TCP server on 127.0.0.1 that answers every connection with fixed bytes (or never answers),
/// or with whatever a writer sends, for answers a well-behaved server would not give.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _clients = [];

    /// <param name="answer">The whole answer, or null to keep every connection open without a word.</param>
    public RawHttpServer(string? answer)
        : this(answer is null ? null : stream => stream.WriteAsync(Encoding.ASCII.GetBytes(answer)).AsTask())
    {
    }

    private RawHttpServer(Func<NetworkStream, Task>? answer)
    {
        _listener.Start();
        _ = AcceptAsync(answer);
    }

    /// <summary>A server whose writer sends each answer once the request has arrived; it ends when the client goes.</summary>
    public static RawHttpServer Answering(Func<NetworkStream, Task> answer) => new(answer);

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url => $"http://127.0.0.1:{Port}/x";

    /// <summary>Headers for a body of no stated length, so only the server says where it ends.</summary>
    public const string ChunkedHeaders = "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n";

    /// <summary>A body of zeros in 64 KiB chunks, <paramref name="total"/> bytes long (long.MaxValue: until the client goes).</summary>
    public static Func<NetworkStream, Task> Chunked(long total) => async stream =>
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(ChunkedHeaders));
        var head = Encoding.ASCII.GetBytes("10000\r\n");
        var chunk = new byte[head.Length + 0x10000 + 2];
        head.CopyTo(chunk, 0);
        chunk[^2] = (byte)'\r';
        chunk[^1] = (byte)'\n';
        for (long sent = 0; sent < total; sent += 0x10000)
            await stream.WriteAsync(chunk);
        await stream.WriteAsync(Encoding.ASCII.GetBytes("0\r\n\r\n"));
    };

    /// <summary>The text one byte at a time, <paramref name="gap"/> apart, then the connection stays open.</summary>
    public static Func<NetworkStream, Task> Trickle(string text, TimeSpan gap) => async stream =>
    {
        foreach (var b in Encoding.ASCII.GetBytes(text))
        {
            await stream.WriteAsync(new[] { b });
            await Task.Delay(gap);
        }
        await Task.Delay(Timeout.Infinite);
    };

    private async Task AcceptAsync(Func<NetworkStream, Task>? answer)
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
                _ = AnswerAsync(client, answer);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
        }
    }

    private static async Task AnswerAsync(TcpClient client, Func<NetworkStream, Task> answer)
    {
        try
        {
            var stream = client.GetStream();
            await ReadHeadersAsync(stream);
            await answer(stream);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
        }
        finally
        {
            client.Close();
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
