using Engine.Core;

namespace MyScripts.Net;

/// <summary>
/// What both connections' per-frame behaviours share: the one-shot connect and disconnect
/// callbacks, the connect-error flag and the unanswered-heartbeat count, which other threads
/// touch and so are handed over atomically.
/// </summary>
public abstract class ConnectionUpdater : Behaviour
{
    private Action? connected;
    private Action? disconnected;
    private int connectError;
    private int streamBroken;

    /// <summary>Heartbeats sent since the last heartbeat answer.</summary>
    public int HeartBeatNoReply;

    private protected ConnectionUpdater() { }

    /// <summary>True once a frame has seen the connection connected.</summary>
    private protected bool init;

    /// <summary>The one-shot connect callback.</summary>
    public void SetOnConnected(Action? a) => Volatile.Write(ref connected, a);

    /// <summary>Marks a failed send or receive; the next frame reports it.</summary>
    public void ConnectedFailed() => Volatile.Write(ref connectError, 1);

    /// <summary>The one-shot disconnect callback.</summary>
    public void ListenDisConnected(Action? dis) => disconnected = dis;

    internal bool IsLinkDead => Volatile.Read(ref HeartBeatNoReply) >= Heartbeat.DeadAfter;

    internal void CountHeartbeat() => Interlocked.Increment(ref HeartBeatNoReply);

    /// <summary>
    /// Held by the heartbeat thread from sending a heartbeat until it is counted, so an answer
    /// handled on the main thread in between waits and then clears that count.
    /// </summary>
    internal Lock HeartbeatGate { get; } = new();

    internal void HeartbeatAnswered()
    {
        lock (HeartbeatGate)
            Volatile.Write(ref HeartBeatNoReply, 0);
    }

    /// <summary>Marks a stream that can no longer be parsed; the next frame reports it and closes the connection.</summary>
    internal void StreamBroken() => Volatile.Write(ref streamBroken, 1);

    private protected bool HasConnectError => Volatile.Read(ref connectError) != 0;

    private protected bool TakeStreamBroken() => Interlocked.Exchange(ref streamBroken, 0) != 0;

    /// <summary>
    /// Becomes a root object that survives scene changes, for a connection that has not connected
    /// yet. A failure an earlier socket reported late (its heartbeat, say) is dropped with it, so
    /// it cannot pass for a failure of the new one.
    /// </summary>
    private protected void Adopt()
    {
        init = false;
        Volatile.Write(ref connectError, 0);
        Volatile.Write(ref streamBroken, 0);
        Volatile.Write(ref HeartBeatNoReply, 0);
        if (Node.Parent is not null)
            Node.DetachToRoot();
        SceneObject.KeepAcrossSceneChanges();
    }

    /// <summary>The first connected frame: fires the connect callback once.</summary>
    private protected void OnConnectedFrame()
    {
        init = true;
        Interlocked.Exchange(ref connected, null)?.Invoke();
    }

    /// <summary>Fires the disconnect callback at most once per registration and clears the error and the count.</summary>
    private protected void OnConnectedFailed()
    {
        // Taken before the call, so a callback that registers a new one (a reconnect) keeps it.
        var call = disconnected;
        disconnected = null;
        Volatile.Write(ref connectError, 0);
        call?.Invoke();
        Volatile.Write(ref HeartBeatNoReply, 0);
    }
}
