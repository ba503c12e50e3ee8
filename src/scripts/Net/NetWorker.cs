using EngineLog = Engine.Core.Log;

namespace MyScripts.Net;

/// <summary>
/// A background thread of a connection that stops when asked: its body checks the token and
/// waits on it instead of sleeping, and <see cref="Stop"/> returns only once the body has ended.
/// </summary>
internal sealed class NetWorker
{
    private readonly Thread _thread;
    private readonly CancellationTokenSource _stop = new();

    private NetWorker(string name, Action<CancellationToken> body)
    {
        _thread = new Thread(() => Run(body)) { IsBackground = true, Name = name };
    }

    public static NetWorker Start(string name, Action<CancellationToken> body)
    {
        var worker = new NetWorker(name, body);
        worker._thread.Start();
        return worker;
    }

    public void Stop()
    {
        _stop.Cancel();
        if (Thread.CurrentThread != _thread)
            _thread.Join();
    }

    private void Run(Action<CancellationToken> body)
    {
        try
        {
            body(_stop.Token);
        }
        catch (Exception e)
        {
            // A failure here must not take the whole game down with it.
            EngineLog.Error($"The connection's {_thread.Name} thread failed and stopped: {e}");
        }
    }
}
