using System.Collections.Concurrent;
using System.Globalization;
using Engine.Core;
using Engine.Protocol;
using EngineLog = Engine.Core.Log;

namespace MyScripts.Net;

/// <summary>
/// A connection's received messages on their way to the game: the queue that the receiving side
/// fills and the main thread drains, and the handlers registered per message id.
/// </summary>
internal sealed class MessageInbox<TRecord> where TRecord : ReceiveRecord<TRecord>, new()
{
    private readonly Dictionary<int, Action<byte[]?>> invokeFuncPool = [];
    private readonly ConcurrentQueue<TRecord> receiveQueue = new();
    private readonly MainThreadDispatcher? mainThread = Host.CurrentOrNull?.Dispatcher;

    public MessageInbox() => Deliver = Enqueue;

    /// <summary>Called before each message is dispatched.</summary>
    public Action? dataReceiveInvoke { get; set; }

    /// <summary>The receiving side's way in (one delegate for the connection's life).</summary>
    public Action<int, byte[]?> Deliver { get; }

    public int Count => receiveQueue.Count;

    /// <summary>Sets or replaces the handler; an absent one is skipped, so it cannot fail every message of its id.</summary>
    public void Register(int msgId, Action<byte[]?>? func_)
    {
        if (func_ is not null)
            invokeFuncPool[msgId] = func_;
    }

    /// <summary>
    /// Hands every queued message to its handler; a heartbeat answer resets the count and reaches
    /// no handler. A handler that throws ends this frame's dispatch and the rest waits.
    /// </summary>
    public void Dispatch(ConnectionUpdater updater)
    {
        while (receiveQueue.TryDequeue(out var record))
        {
            dataReceiveInvoke?.Invoke();
            if (record.MsgId == FrameCodec.HeartbeatId)
            {
                record.Return();
                updater.HeartbeatAnswered();
                continue;
            }
            if (invokeFuncPool.TryGetValue(record.MsgId, out var handler))
                handler(record.data);
            else
                EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "消息id ->{0} 没有注册", record.MsgId));
            record.Return();
        }
    }

    private void Enqueue(int msgId, byte[]? payload)
    {
        var record = ReceiveRecord<TRecord>.GetOne();
        record.MsgId = msgId;
        record.data = payload;
        receiveQueue.Enqueue(record);
        mainThread?.Wake(); // a window waiting for input runs the frame that hands it over
    }
}
