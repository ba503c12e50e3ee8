using System.Net;
using System.Net.Sockets;
using Engine.Core;
using MyScripts.Net;

/// <summary>
/// The game's connection to its game server over TCP: the same frame, handlers, heartbeats and
/// callbacks as <see cref="UDPNet"/>, on the socket's asynchronous operations. Only one receive
/// is outstanding at a time; sends go out whole and in order through a send queue.
/// </summary>
public class TcpNet
{
    private IPEndPoint? endPoint;
    private volatile Socket? socket;
    private string Addr = "";
    private int Port;
    private readonly MessageInbox<ReceiveData> inbox = new();
    private Node? obj;
    private NetWorker? heartBeat;
    private volatile Updater? lastComponent;
    private Action? disEvent;
    private readonly byte[] key;
    private readonly byte[] iv;
    private readonly bool needCode = true;
    private readonly byte[] buffer = new byte[FrameCodec.BufferSize];
    private long lastSendSec;
    private static volatile bool onBackEnd;

    // The socket's own send queue and receive state, replaced with the socket.
    private volatile TcpSendQueue? sendQueue;
    private SocketAsyncEventArgs? receiveArgs;

    // Guards the change from one socket to the next against completions of the old one.
    private readonly object socketGate = new();

    private TcpNet()
    {
        key = NetSettings.PayloadKey(ShellSettings.Current);
        iv = NetSettings.PayloadIv(ShellSettings.Current);
    }

    /// <summary>
    /// A new connection, already connecting to a literal IP address (no name lookup: anything else
    /// throws here); <paramref name="trans"/> becomes a root node that carries its <see cref="Updater"/>.
    /// </summary>
    public static TcpNet NewInstance(string addr, int port, Node trans, Action? connected)
    {
        var net = new TcpNet { Addr = addr ?? "", Port = port, obj = trans };
        net.lastComponent = trans.SceneObject.AddComponent<Updater>();
        net.lastComponent.SetTcp(net);
        net.ConnectToServer(connected);
        return net;
    }

    /// <summary>Sets or replaces the handler for a message id. The payload may be null when it could not be decrypted.</summary>
    public void RegistFunc(int msgId, Action<byte[]?> func_) => inbox.Register(msgId, func_);

    /// <summary>Sends a whole frame as it is. A failure shows as the disconnect callback on the next frame.</summary>
    public void SendDataToServer(byte[] bytes)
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

    public void SetReceiveInvoke(Action? call) => inbox.dataReceiveInvoke = call;

    public void OnDisconnected(Action? call)
    {
        disEvent = call;
        if (lastComponent is { Exists: true } updater)
            updater.ListenDisConnected(call);
    }

    /// <summary>Drops the current connection, whatever its state, and connects again.</summary>
    public void Reconnect(Action? connted)
    {
        closeSocket();
        if (lastComponent is not { Exists: true })
            lastComponent = obj!.SceneObject.AddComponent<Updater>();
        lastComponent.SetTcp(this);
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

    public void ChangeAddrPort(string addr, int port)
    {
        Addr = addr ?? "";
        Port = port;
    }

    public string GetNetAddr() => Addr;

    public int GetNetPort() => Port;

    public string GetNetUrl() => string.Format("{0}:{1}", Addr, Port);

    public static byte[]? DecryptFromBytes(byte[] cryptBytes, byte[] tmpkey, byte[] tmpiv) =>
        FrameCodec.DecryptFromBytes(cryptBytes, tmpkey, tmpiv);

    public static byte[] IntoBytesBigEnd(int num) => FrameCodec.IntoBytesBigEnd(num);

    public static int BytesToIntBigEnd(byte[] data) => FrameCodec.BytesToIntBigEnd(data);

    private void ConnectToServer(Action? onConnected)
    {
        if (Addr.Length == 0)
        {
            Log.Error("The game server's address is empty, so there is nothing to connect to; the application quits.");
            App.Quit();
            return;
        }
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
            Log.Error(string.Format("{0}\n连接超时，服务器没有响应！线程终结\n{1}:{2}", e.Message, Addr, Port));
            disEvent?.Invoke();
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
                text = string.Format("({0})连接失败", endPoint);
            }
            Log.Info(text);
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
                Log.Error(e.Message);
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
                return false; // a receive of a socket that was closed meanwhile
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

    private int ReadBuffer(byte[] newBuffer, int totalCount) =>
        FrameCodec.ReadBuffer(newBuffer, totalCount, newBuffer.Length, needCode, key, iv, inbox.Deliver);

    private void ReportFailure()
    {
        if (lastComponent is { Exists: true } updater)
            updater.ConnectedFailed();
    }

    private void HeartbeatLoop(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
            CheckHearBeat(stop);
    }

    private void CheckHearBeat(CancellationToken stop)
    {
        if (!Heartbeat.WaitUntilDue(stop, ref lastSendSec))
            return;
        SendDataToServer(FrameCodec.heartBeatBytes);
        if (!onBackEnd)
            lastComponent?.CountHeartbeat();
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
                    sendQueue?.Send(FrameCodec.closeBytes); // not waited for
                }
                catch (Exception e)
                {
                    Log.Error(e.Message);
                }
                s.Close();
                Log.Info("network is closed!");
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

    private void StartToReadMsg(Updater updater) => inbox.Dispatch(updater);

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
                net.SendDataToServer(FrameCodec.heartBeatBytes);
                CountHeartbeat();
            }
        }

        protected override void OnQuit() => tcp?.CloseAll();
    }
}
