using System.Globalization;
using Engine.Core;
using Engine.Kcp;
using Engine.Protocol;
using MyScripts.Net;
using EngineLog = Engine.Core.Log;

/// <summary>
/// The game's connection to its game server over one KCP session. A receive thread reads and
/// parses the stream and runs the session's timers, a heartbeat thread keeps the link alive, and
/// the <see cref="Updater"/> behaviour watches the link each frame and hands messages to the
/// handlers on the main thread.
/// One lock serialises every call into the session.
/// </summary>
public class UDPNet : ServerConnection<UDPNet.ReceiveData, UDPNet.Updater>
{
    private const int ReadChunkSize = 1200;

    private KcpSession? socket;
    private NetWorker? heartBeat;
    private NetWorker? receiveThread;
    private readonly byte[] buffer_cache = new byte[ReadChunkSize];
    private readonly object locker = new();

    private UDPNet()
    {
    }

    /// <summary>A new connection, already connecting; <paramref name="trans"/> becomes a root node that carries its <see cref="Updater"/>.</summary>
    public static UDPNet NewInstance(string addr, int port, Node trans, Action? connected)
    {
        var net = new UDPNet { obj = trans };
        net.ChangeAddrPort(addr, port);
        net.ReplaceUpdater();
        net.ConnectToServer(connected);
        return net;
    }

    /// <summary>Sets or replaces the handler for a message id; an absent handler is skipped. The payload may be null when it could not be decrypted.</summary>
    public void RegisterFunc(int msgId, Action<byte[]?>? func_) => inbox.Register(msgId, func_);

    public override void SendDataToServer(byte[] bytes)
    {
        try
        {
            lock (locker)
            {
                var session = socket ?? throw new InvalidOperationException("There is no session to send on.");
                if (session.Send(bytes) == 0)
                    EngineLog.Warning(string.Create(CultureInfo.InvariantCulture, $"The game server connection's send window is full, so a frame of {bytes.Length} bytes was dropped."));
            }
        }
        catch (Exception)
        {
            lastComponent?.ConnectedFailed();
        }
    }

    /// <summary>Closes and connects again, unless the session is connected (then nothing happens).</summary>
    public void Reconnect(Action? connted)
    {
        if (socket is { IsConnected: true })
            return;
        CloseAll();
        ReplaceUpdater();
        OnDisconnected(disEvent);
        ConnectToServer(connted);
    }

    /// <summary>Sends the close frame, ends the session, both threads and the <see cref="Updater"/>; the handlers stay for a later <see cref="Reconnect"/>.</summary>
    public void CloseAll()
    {
        var session = socket;
        if (session is null)
            return;
        try
        {
            lock (locker)
            {
                try
                {
                    session.Send(closeBytes);
                    session.Close();
                }
                finally
                {
                    socket = null;
                }
            }
            // An orderly close is news, not a fault: a normal quit must not log an error.
            EngineLog.Info("close");
        }
        catch (Exception e)
        {
            EngineLog.Info(e.Message);
        }
        receiveThread?.Stop();
        receiveThread = null;
        heartBeat?.Stop();
        heartBeat = null;
        if (lastComponent is not null)
            SceneObject.Destroy(lastComponent);
    }

    // The port is kept in 16 bits.
    private protected override int StoredPort(int port) => (ushort)port;

    // A frame must leave room behind it for a whole read chunk.
    private protected override int MaxFrameSize => FrameCodec.BufferSize - ReadChunkSize;

    private bool IsSessionConnected => socket is { IsConnected: true };

    private void ReplaceUpdater()
    {
        // A connection has one Updater; one left from a connect that never started goes.
        if (lastComponent is { Exists: true } previous)
            SceneObject.Destroy(previous);
        AttachUpdater().SetUdp(this);
    }

    private void ConnectToServer(Action? onConnected)
    {
        if (RefuseEmptyAddress())
            return;
        try
        {
            var session = new KcpSession(writeDelay: false, ackNoDelay: true);
            socket = session;
            session.Connect(Addr, Port);
            heartBeat = NetWorker.Start("UDP heartbeat", HeartbeatLoop);
            receiveThread = NetWorker.Start("UDP receive", stop => ReceiveLoop(session, stop));
            lastComponent!.SetOnConnected(onConnected);
            EngineLog.Info("服务器连接成功");
        }
        catch (Exception e)
        {
            ReportConnectFailure(e);
            CloseAll();
        }
    }

    // Besides reading, this thread runs the session's timers when the protocol says they are due,
    // and between the two it waits on the socket, so a datagram is read the moment it arrives.
    private void ReceiveLoop(KcpSession session, CancellationToken stop)
    {
        int index = 0;
        while (!stop.IsCancellationRequested)
        {
            int read = ReadFromServer(index, out int untilUpdate);
            if (read == FrameCodec.Malformed)
            {
                lastComponent?.StreamBroken();
                return;
            }
            if (read >= 0)
                index = read;
            else if (read == SessionDown)
                stop.WaitHandle.WaitOne(SessionDownWaitMs);
            else
                session.WaitForDatagram(TimeSpan.FromMilliseconds(untilUpdate));
        }
    }

    // ReadFromServer's answers besides the new leftover length.
    private const int NothingRead = -2;
    private const int SessionDown = -3;
    private const int SessionDownWaitMs = 30;

    private int ReadFromServer(int index, out int untilUpdate)
    {
        int n;
        lock (locker)
        {
            untilUpdate = 0;
            if (socket is not { } session)
                return SessionDown;
            if (session.MillisecondsToUpdate == 0)
                session.Update();
            n = session.Receive(buffer_cache, 0, ReadChunkSize);
            untilUpdate = session.MillisecondsToUpdate;
        }
        if (n < 1)
            return n == 0 ? NothingRead : SessionDown;
        Buffer.BlockCopy(buffer_cache, 0, buffer, index, n);
        return ReadBuffer(buffer, index + n);
    }

    /// <summary>A received message in a pooled record.</summary>
    public sealed class ReceiveData : ReceiveRecord<ReceiveData>
    {
    }

    /// <summary>Drives one <see cref="UDPNet"/> each frame: failures, the dead link, callbacks and dispatch.</summary>
    public sealed class Updater : ConnectionUpdater
    {
        private UDPNet? udp;

        public void SetUdp(UDPNet udp)
        {
            this.udp = udp;
            Adopt();
        }

        protected override void OnUpdate()
        {
            var net = udp;
            // An Updater replaced by a reconnect in this frame lets the new one drive.
            // The session's timers run on the receive thread, when the protocol has them due.
            if (net?.socket is null || net.lastComponent != this)
                return;
            if (TakeStreamBroken())
            {
                OnConnectedFailed();
                net.CloseAll();
                return;
            }
            if (HasConnectError || (init && !net.IsSessionConnected))
            {
                OnConnectedFailed();
                return;
            }
            if (!net.IsSessionConnected)
                return;
            if (IsLinkDead)
            {
                OnConnectedFailed();
                net.CloseAll();
                return;
            }
            OnConnectedFrame();
            net.StartToReadMsg(this);
        }

        protected override void OnFocusChanged(bool focused)
        {
            if (!focused || udp is not { } net)
                return;
            if (!net.IsSessionConnected)
            {
                OnConnectedFailed();
                net.CloseAll();
                return;
            }
            net.SendDataToServer(heartBeatBytes);
            CountHeartbeat();
        }

        protected override void OnQuit() => udp?.CloseAll();

        // An Updater destroyed with the game that owns it (not one a reconnect replaced) closes its connection.
        protected override void OnDestroyed()
        {
            if (udp is { } net && net.lastComponent == this)
                net.CloseAll();
        }
    }
}
