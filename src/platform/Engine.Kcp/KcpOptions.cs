namespace Engine.Kcp;

/// <summary>
/// The tuning of a session. The defaults are the game client's: stream mode, nodelay off, a 30 ms
/// timer, fast resend after 2 duplicate acknowledgements, congestion control off, windows of 32
/// segments and a 1400-byte MTU.
/// </summary>
public sealed record KcpOptions
{
    /// <summary>One byte stream instead of separate messages.</summary>
    public bool StreamMode { get; init; } = true;

    /// <summary>Shorter minimum retransmission time-out and gentler back-off.</summary>
    public bool NoDelay { get; init; }

    /// <summary>Milliseconds between timer runs (10 to 5000).</summary>
    public int IntervalMs { get; init; } = 30;

    /// <summary>Resend a segment after this many acknowledgements of later segments; 0 turns fast resend off.</summary>
    public int FastResend { get; init; } = 2;

    public bool CongestionControl { get; init; }

    public int SendWindow { get; init; } = 32;

    public int ReceiveWindow { get; init; } = 32;

    public int Mtu { get; init; } = 1400;

    /// <summary>Flush every send to the network at once (off) or at the next timer run (on).</summary>
    public bool WriteDelay { get; init; }

    /// <summary>Acknowledge received data at once rather than at the next timer run.</summary>
    public bool AckNoDelay { get; init; } = true;

    internal void Validate()
    {
        if (Mtu < 50 || Mtu > 65_000)
            throw new ArgumentOutOfRangeException(nameof(Mtu), Mtu, "The KCP MTU must be between 50 and 65000 bytes.");
        if (SendWindow < 1 || ReceiveWindow < 1 || SendWindow > ushort.MaxValue || ReceiveWindow > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(SendWindow), "KCP windows must hold between 1 and 65535 segments.");
    }
}
