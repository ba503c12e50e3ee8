using System.Collections.Concurrent;

namespace MyScripts.Net;

/// <summary>
/// One received message (id and payload) in a pooled record. Each record type has its own pool,
/// without a bound; a returned record keeps its old contents until it is taken again.
/// </summary>
public abstract class ReceiveRecord<T> where T : ReceiveRecord<T>, new()
{
    private static readonly ConcurrentQueue<T> queue = new();

    /// <summary>The payload: decrypted, raw when empty, or null when it could not be decrypted.</summary>
    public byte[]? data;

    public int MsgId;

    /// <summary>A record from the pool, or a new one when the pool is empty.</summary>
    public static T GetOne() => queue.TryDequeue(out var record) ? record : new T();

    /// <summary>Puts this record back in the pool.</summary>
    public void Return() => queue.Enqueue((T)this);
}
