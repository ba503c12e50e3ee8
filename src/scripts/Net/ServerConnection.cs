using System.Globalization;
using Engine.Core;
using Engine.Protocol;
using EngineLog = Engine.Core.Log;

namespace MyScripts.Net;

/// <summary>
/// What both game-server connections share: the address, the payload cipher and reassembly
/// buffer, the received messages and their handlers, the disconnect callback and the heartbeat
/// thread's pass. Each connection adds its transport.
/// </summary>
public abstract class ServerConnection<TRecord, TUpdater>
    where TRecord : ReceiveRecord<TRecord>, new()
    where TUpdater : ConnectionUpdater, new()
{
    private protected string Addr = "";
    private protected int Port;
    private protected readonly MessageInbox<TRecord> inbox = new();
    private protected Node? obj;
    private protected volatile TUpdater? lastComponent;
    private protected Action? disEvent;
    private protected readonly byte[] key;
    private protected readonly byte[] iv;
    private protected readonly bool needCode = true;
    private protected readonly byte[] buffer = new byte[FrameCodec.BufferSize];
    private readonly PayloadDecryptor decryptor;
    private long lastSendSec;

    public const int TCPDataLen = FrameCodec.TCPDataLen;
    public const int TCPMsgIdLen = FrameCodec.TCPMsgIdLen;
    public const int heartBeatId = FrameCodec.HeartbeatId;
    public static readonly byte[] heartBeatBytes = FrameCodec.HeartbeatBytes;
    public static readonly byte[] closeBytes = FrameCodec.CloseBytes;

    private protected ServerConnection()
    {
        var settings = Host.CurrentSettings;
        key = NetSettings.PayloadKey(settings);
        iv = NetSettings.PayloadIv(settings);
        decryptor = new PayloadDecryptor(key, iv);
    }

    /// <summary>Sends a whole frame as it is. A failure shows as the disconnect callback on the next frame.</summary>
    public abstract void SendDataToServer(byte[] bytes);

    /// <summary>Called before each received message is dispatched.</summary>
    public void SetReceiveInvoke(Action? call) => inbox.dataReceiveInvoke = call;

    public void OnDisconnected(Action? call)
    {
        disEvent = call;
        if (lastComponent is { Exists: true } updater)
            updater.ListenDisConnected(call);
    }

    /// <summary>The address and port of the next connect.</summary>
    public void ChangeAddrPort(string addr, int port)
    {
        Addr = addr ?? "";
        Port = StoredPort(port);
    }

    public string GetNetAddr() => Addr;

    public int GetNetPort() => Port;

    public string GetNetUrl() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", Addr, Port);

    public static byte[]? DecryptFromBytes(byte[] cryptBytes, byte[] tmpkey, byte[] tmpiv) =>
        FrameCodec.DecryptFromBytes(cryptBytes, tmpkey, tmpiv, EngineLog.Error);

    public static byte[] IntoBytesBigEnd(int num) => FrameCodec.IntoBytesBigEnd(num);

    public static int BytesToIntBigEnd(byte[] data) => FrameCodec.BytesToIntBigEnd(data);

    /// <summary>The port as this connection keeps it.</summary>
    private protected virtual int StoredPort(int port) => port;

    /// <summary>Whether a heartbeat sent now adds to the unanswered count.</summary>
    private protected virtual bool CountsHeartbeatNow => true;

    /// <summary>The largest frame the reassembly buffer can complete.</summary>
    private protected abstract int MaxFrameSize { get; }

    /// <summary>An empty address cannot be connected to: it is logged and the application is asked to quit.</summary>
    private protected bool RefuseEmptyAddress()
    {
        if (Addr.Length > 0)
            return false;
        EngineLog.Error("The game server's address is empty, so there is nothing to connect to; the application quits.");
        App.Quit();
        return true;
    }

    /// <summary>Beginning to connect threw: logged, and the disconnect callback is called at once.</summary>
    private protected void ReportConnectFailure(Exception e)
    {
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "{0}\n连接超时，服务器没有响应！线程终结\n{1}:{2}", e.Message, Addr, Port));
        disEvent?.Invoke();
    }

    private protected int ReadBuffer(byte[] newBuffer, int totalCount) =>
        FrameCodec.ReadBuffer(newBuffer, totalCount, MaxFrameSize, needCode ? decryptor : null, inbox.Deliver, EngineLog.Error);

    private protected void StartToReadMsg(ConnectionUpdater updater) => inbox.Dispatch(updater);

    /// <summary>The heartbeat thread's body: a pass per wake until stopped.</summary>
    private protected void HeartbeatLoop(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
            CheckHearBeat(stop);
    }

    private void CheckHearBeat(CancellationToken stop)
    {
        if (!Heartbeat.WaitUntilDue(stop, ref lastSendSec))
            return;
        var updater = lastComponent;
        if (updater is null)
        {
            SendDataToServer(heartBeatBytes);
            return;
        }
        lock (updater.HeartbeatGate)
        {
            SendDataToServer(heartBeatBytes);
            if (CountsHeartbeatNow)
                updater.CountHeartbeat();
        }
    }

    private protected TUpdater AttachUpdater()
    {
        var updater = obj!.SceneObject.AddComponent<TUpdater>();
        lastComponent = updater;
        return updater;
    }
}
