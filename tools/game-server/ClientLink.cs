namespace GameServer;

/// <summary>One connected client, over either transport. Sends may come from any thread.</summary>
public abstract class ClientLink
{
    private static int s_lastId;

    public int Id { get; } = Interlocked.Increment(ref s_lastId);

    /// <summary>"tcp 127.0.0.1:50000" or "kcp 127.0.0.1:50000 #conversation".</summary>
    public abstract string Name { get; }

    public abstract bool IsClosed { get; }

    /// <summary>Queues a whole frame for the client.</summary>
    public abstract void Send(byte[] frame);

    /// <summary>Queues a frame to be sent that many times; a transport may let later frames overtake the rest.</summary>
    public virtual void SendRepeated(byte[] frame, int count)
    {
        for (int i = 0; i < count; i++)
            Send(frame);
    }

    public abstract void Close();

    private int _received;

    /// <summary>Messages received from the client so far.</summary>
    public int MessagesReceived => Volatile.Read(ref _received);

    internal void CountReceived() => Interlocked.Increment(ref _received);

    /// <summary>What the client may still ask for through bursts and broadcasts; used on the thread that handles its messages.</summary>
    internal ByteAllowance? Allowance { get; set; }

    public override string ToString() => Name;
}
