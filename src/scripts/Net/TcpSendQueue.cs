using System.Net.Sockets;
using EngineLog = Engine.Core.Log;

namespace MyScripts.Net;

/// <summary>
/// Sends frames on a TCP socket one after another, each whole, in the order they were given,
/// whichever threads give them; only one send is in flight at a time.
/// </summary>
internal sealed class TcpSendQueue
{
    private readonly Socket _socket;
    private readonly Action _failed;
    private readonly Queue<byte[]> _waiting = new();
    private readonly SocketAsyncEventArgs _args = new();
    private bool _sending;
    private bool _closing;
    private byte[]? _current;
    private int _sent;

    public TcpSendQueue(Socket socket, Action failed)
    {
        _socket = socket;
        _failed = failed;
        _args.Completed += (_, _) =>
        {
            if (Advance())
                SendNext();
        };
    }

    public void Send(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Length == 0)
        {
            _failed(); // a send of nothing counts as a send that sent nothing
            return;
        }
        lock (_waiting)
        {
            _waiting.Enqueue(frame);
            if (_sending)
                return;
            _sending = true;
        }
        SendNext();
    }

    /// <summary>
    /// Sends the last frame of a socket about to close, without waiting for it. Failures from now
    /// on belong to that closing socket and reach nobody; one met while beginning a send is logged.
    /// </summary>
    public void SendLast(byte[] frame)
    {
        lock (_waiting)
            _closing = true;
        Send(frame);
    }

    private void SendNext()
    {
        while (true)
        {
            lock (_waiting)
            {
                if (_current is null)
                {
                    if (!_waiting.TryDequeue(out _current))
                    {
                        _sending = false;
                        return;
                    }
                    _sent = 0;
                }
            }
            try
            {
                _args.SetBuffer(_current, _sent, _current.Length - _sent);
                if (_socket.SendAsync(_args))
                    return; // the completion carries on
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                Fail(e);
                return;
            }
            if (!Advance())
                return;
        }
    }

    // After a send finished: false when it failed or sent nothing.
    private bool Advance()
    {
        if (_args.SocketError != SocketError.Success || _args.BytesTransferred == 0)
        {
            Fail();
            return false;
        }
        _sent += _args.BytesTransferred;
        if (_sent == _current!.Length)
            _current = null;
        return true;
    }

    private void Fail(Exception? began = null)
    {
        bool closing;
        lock (_waiting)
        {
            _waiting.Clear();
            _current = null;
            _sending = false;
            closing = _closing;
        }
        if (!closing)
            _failed();
        else if (began is not null)
            EngineLog.Error(began.Message);
    }
}
