using Engine.Protocol;

namespace GameServer;

/// <summary>The message ids the sample server understands.</summary>
public static class DemoMessage
{
    /// <summary>The client's close frame: the server closes that connection.</summary>
    public const int Close = FrameCodec.CloseId;

    /// <summary>Answered with the same payload.</summary>
    public const int Echo = 1;

    /// <summary>The payload goes to every connected client, over either transport, within the sender's allowance.</summary>
    public const int Broadcast = 2;

    /// <summary>
    /// Payload: a count and a size (32-bit, least significant byte first); answered by that many
    /// messages of that size, up to 64 KiB each and within the sender's allowance of bytes (a
    /// request past it is refused and logged). They go out as the connection takes them and later
    /// answers overtake them, so a burst is bulk traffic beside the rest.
    /// </summary>
    public const int Burst = 3;

    /// <summary>Heartbeat, both ways; answered unless the server was told not to.</summary>
    public const int Heartbeat = FrameCodec.HeartbeatId;
}
