namespace Engine.Kcp;

/// <summary>What a <see cref="KcpServer"/> grants the network: how many conversations, and how long they may idle or go unanswered.</summary>
public sealed record KcpServerLimits
{
    /// <summary>Conversations open at once; past it a new one is refused and the open ones carry on.</summary>
    public int MaxSessions { get; init; } = 10_000;

    /// <summary>Conversations open at once from one IP address (any port).</summary>
    public int MaxSessionsPerAddress { get; init; } = 64;

    /// <summary>A conversation that sends nothing for this long is closed; the client's heartbeat comes every 25 seconds.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A conversation whose peer acknowledges nothing of what is in flight for this long is closed as dead.</summary>
    public TimeSpan AcknowledgeTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Until a peer shows it receives what is sent to its address, the server sends it at most this many times the bytes it sent.</summary>
    public int AmplificationFactor { get; init; } = 3;

    internal void Validate()
    {
        if (MaxSessions < 1 || MaxSessionsPerAddress < 1)
            throw new ArgumentOutOfRangeException(nameof(MaxSessions), "A KCP server must allow at least one conversation in all and from each address.");
        if (IdleTimeout <= TimeSpan.Zero || AcknowledgeTimeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(IdleTimeout), "The KCP server's time-outs must be longer than zero.");
        if (AmplificationFactor < 1)
            throw new ArgumentOutOfRangeException(nameof(AmplificationFactor), AmplificationFactor, "The KCP server's amplification factor must be at least 1.");
    }
}
