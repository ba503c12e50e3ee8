/*
 * Drives a set of TCP connections to a loopback port, each as its own task over its own Echoes. A
 * client asks Echoes for the frame due, sends it, and reads until Echoes is no longer waiting, so
 * it sends nothing new meanwhile. The tasks share only the stop token and the failure count.
 * Disposing cancels the token and waits for every task.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Protocol;

namespace GameServerLoad;

/// <summary>TCP clients, one task each: connect, then echo at the interval until stopped.</summary>
internal sealed class TcpClients : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _tasks = [];
    private int _failed;

    public TcpClients(int count, int port, Func<int, Echoes> echoes)
    {
        for (int i = 0; i < count; i++)
            _tasks.Add(RunAsync(port, echoes(i)));
    }

    /// <summary>Clients whose connection failed or was closed by the server.</summary>
    public int Failed => Volatile.Read(ref _failed);

    public void Dispose()
    {
        _stop.Cancel();
        Task.WaitAll(_tasks);
    }

    private async Task RunAsync(int port, Echoes echoes)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var buffer = new byte[16 * 1024];
        // Bytes of an unfinished frame kept at the front of the buffer; the next receive appends
        // after them.
        int held = 0;
        Action<int, byte[]?> deliver = echoes.Answered;
        try
        {
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), _stop.Token);
            while (!_stop.IsCancellationRequested)
            {
                if (echoes.Due() is not { } frame)
                {
                    await Task.Delay(echoes.UntilDue, _stop.Token);
                    continue;
                }
                await socket.SendAsync(frame, _stop.Token);
                using var answer = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                // One deadline covers the whole wait for this answer, however many receives it
                // takes.
                answer.CancelAfter(Echoes.LostAfter);
                while (echoes.Waiting)
                {
                    int n = await socket.ReceiveAsync(buffer.AsMemory(held), answer.Token);
                    // Zero bytes means the server closed the connection, which counts as a
                    // failure.
                    if (n == 0)
                        throw new SocketException((int)SocketError.ConnectionReset);
                    held = FrameCodec.ReadBuffer(buffer, held + n, buffer.Length, decryptor: null, deliver, _ => { });
                    if (held == FrameCodec.Malformed)
                        throw new SocketException((int)SocketError.ProtocolNotSupported);
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            // A missed answer deadline lands here too, since the filter above takes only
            // cancellations after a stop. The client does not reconnect, so it counts once at
            // most.
            Interlocked.Increment(ref _failed);
        }
    }
}
