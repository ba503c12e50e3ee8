using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Protocol;
using MyScripts.Net;
using EngineLog = Engine.Core.Log;

/// <summary>
/// The game's connection to its game server over TCP: the same frame, handlers, heartbeats and
/// callbacks as <see cref="UDPNet"/>, on the socket's asynchronous operations. Only one receive
/// is outstanding at a time; sends go out whole and in order through a send queue.
/// </summary>
public class TcpNet : ServerConnection<TcpNet.ReceiveData, TcpNet.Updater>
{
    private IPEndPoint? endPoint;
    private volatile Socket? socket;
    private NetWorker? heartBeat;
    private static volatile bool onBackEnd;

    // The socket's own send queue and receive state, replaced with the socket.
    private volatile TcpSendQueue? sendQueue;
    private SocketAsyncEventArgs? receiveArgs;

    // Guards the change from one socket to the next against completions of the old one.
    private readonly object socketGate = new();

    private TcpNet()
    {
    }

    /// <summary>
    /// A new connection, already connecting to a literal IP address (no name lookup: anything else
    /// throws here); <paramref name="trans"/> becomes a root node that carries its <see cref="Updater"/>.
    /// </summary>
    public static TcpNet NewInstance(string addr, int port, Node trans, Action? connected)
    {
        var net = new TcpNet { obj = trans };
        net.ChangeAddrPort(addr, port);
        net.AttachUpdater().SetTcp(net);
        net.ConnectToServer(connected);
        return net;
    }

    /// <summary>Sets or replaces the handler for a message id; an absent handler is skipped. The payload may be null when it could not be decrypted.</summary>
    public void RegistFunc(int msgId, Action<byte[]?>? func_) => inbox.Register(msgId, func_);

    public override void SendDataToServer(byte[] bytes)
    {
        var queue = sendQueue;
        if (socket is not { Connected: true } || queue is null)
        {
            ReportFailure();
            return;
        }
        try
        {
            queue.Send(bytes);
        }
        catch (Exception)
        {
            ReportFailure();
        }
    }

    /// <summary>Drops the current connection, whatever its state, and connects again.</summary>
    public void Reconnect(Action? connted)
    {
        closeSocket();
        var updater = lastComponent is { Exists: true } current ? current : AttachUpdater();
        updater.SetTcp(this);
        OnDisconnected(disEvent);
        ConnectToServer(connted);
    }

    /// <summary>Removes the <see cref="Updater"/> and closes the socket; the handlers stay for a later <see cref="Reconnect"/>.</summary>
    public void CloseAll()
    {
        if (lastComponent is { Exists: true } updater)
        {
            SceneObject.Destroy(updater);
            lastComponent = null;
        }
        closeSocket();
    }

    private protected override int MaxFrameSize => FrameCodec.BufferSize;

    // Heartbeats sent while the application is in the background do not count.
    private protected override bool CountsHeartbeatNow => !onBackEnd;

    private void ConnectToServer(Action? onConnected)
    {
        if (RefuseEmptyAddress())
            return;
        var address = IPAddress.Parse(Addr);
        endPoint = new IPEndPoint(address, Port);
        var s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        lock (socketGate)
        {
            socket = s;
            sendQueue = new TcpSendQueue(s, ReportFailure);
        }
        try
        {
            var args = new SocketAsyncEventArgs { RemoteEndPoint = endPoint, UserToken = (s, onConnected) };
            args.Completed += (_, e) => OnConnectCompleted(e);
            if (!s.ConnectAsync(args))
                OnConnectCompleted(args);
        }
        catch (Exception e)
        {
            ReportConnectFailure(e);
            closeSocket();
        }
    }

    private void OnConnectCompleted(SocketAsyncEventArgs args)
    {
        var (s, onConnected) = ((Socket, Action?))args.UserToken!;
        args.Dispose();
        lock (socketGate)
        {
            if (s != socket)
                return; // closed or replaced while connecting
            string text;
            if (s.Connected)
            {
                s.NoDelay = true;
                receiveArgs = new SocketAsyncEventArgs { UserToken = s };
                receiveArgs.Completed += (_, e) => OnReceiveCompleted(e);
                ReceiveMsgFromServer(0);
                lastComponent?.SetOnConnected(onConnected);
                text = "服务器连接成功";
            }
            else
            {
                lastComponent?.ConnectedFailed();
                text = string.Format(CultureInfo.InvariantCulture, "({0})连接失败", endPoint);
            }
            EngineLog.Info(text);
            Interlocked.Exchange(ref heartBeat, NetWorker.Start("TCP heartbeat", HeartbeatLoop))?.Stop();
        }
    }

    // The receive chain: each receive is begun when the one before has been parsed.
    private void ReceiveMsgFromServer(int index)
    {
        while (true)
        {
            var s = socket;
            var args = receiveArgs;
            if (s is not { Connected: true } || args is null || args.UserToken != s)
                return;
            try
            {
                args.SetBuffer(buffer, index, buffer.Length - index);
                if (s.ReceiveAsync(args))
                    return; // the completion carries on
            }
            catch (Exception e)
            {
                EngineLog.Error(e.Message);
                ReportFailure();
                return;
            }
            if (!TakeReceived(args, out index))
                return;
        }
    }

    private void OnReceiveCompleted(SocketAsyncEventArgs args)
    {
        if (TakeReceived(args, out int leftover))
            ReceiveMsgFromServer(leftover);
    }

    // Parses what a receive brought; false when the chain ends here.
    private bool TakeReceived(SocketAsyncEventArgs args, out int leftover)
    {
        leftover = 0;
        lock (socketGate)
        {
            if (args.UserToken != socket)
            {
                args.Dispose(); // a receive of a socket that was closed meanwhile: its last use
                return false;
            }
            if (args.SocketError != SocketError.Success || args.BytesTransferred == 0)
            {
                ReportFailure(); // the server closed the connection, or the network failed
                return false;
            }
            leftover = ReadBuffer(buffer, args.Offset + args.BytesTransferred);
            if (leftover == FrameCodec.Malformed)
            {
                lastComponent?.StreamBroken();
                return false;
            }
            return true;
        }
    }

    private void ReportFailure()
    {
        if (lastComponent is { Exists: true } updater)
            updater.ConnectedFailed();
    }

    private void closeSocket()
    {
        lock (socketGate)
        {
            var s = socket;
            if (s is null)
                return;
            try
            {
                try
                {
                    sendQueue?.SendLast(closeBytes); // not waited for
                }
                catch (Exception e)
                {
                    EngineLog.Error(e.Message);
                }
                s.Close();
                EngineLog.Info("network is closed!");
            }
            finally
            {
                Interlocked.Exchange(ref heartBeat, null)?.Stop();
                socket = null;
                sendQueue = null;
                receiveArgs = null;
            }
        }
    }

    /// <summary>A received message in a pooled record.</summary>
    public sealed class ReceiveData : ReceiveRecord<ReceiveData>
    {
    }

    /// <summary>Drives one <see cref="TcpNet"/> each frame: failures, the dead link, callbacks and dispatch.</summary>
    public sealed class Updater : ConnectionUpdater
    {
        private TcpNet? tcp;

        public void SetTcp(TcpNet tcp)
        {
            this.tcp = tcp;
            Adopt();
        }

        protected override void OnUpdate()
        {
            if (TakeStreamBroken() && tcp is { } broken)
            {
                OnConnectedFailed();
                broken.closeSocket();
                tcp = null;
                return;
            }
            if (HasConnectError)
            {
                OnConnectedFailed();
                return;
            }
            var net = tcp;
            if (net?.socket is not { } s)
                return;
            if (init && !s.Connected)
            {
                OnConnectedFailed();
                return;
            }
            if (!s.Connected)
                return;
            if (IsLinkDead)
            {
                OnConnectedFailed();
                net.closeSocket();
                tcp = null; // idle until a reconnect links it again
                return;
            }
            OnConnectedFrame();
            net.StartToReadMsg(this);
        }

        protected override void OnFocusChanged(bool focused)
        {
            onBackEnd = !focused;
            if (focused && tcp is { } net)
            {
                net.SendDataToServer(heartBeatBytes);
                CountHeartbeat();
            }
        }

        protected override void OnQuit() => tcp?.CloseAll();

        // An Updater destroyed with the game that owns it (not one a reconnect replaced) closes its connection.
        protected override void OnDestroyed()
        {
            if (tcp is { } net && net.lastComponent == this)
                net.CloseAll();
        }
    }
}
