namespace Engine.Kcp;

/// <summary>The command byte of a segment.</summary>
internal enum KcpCommand : byte
{
    /// <summary>Carries data.</summary>
    Push = 81,

    /// <summary>Acknowledges one pushed segment.</summary>
    Ack = 82,

    /// <summary>Asks the peer to tell its receive window.</summary>
    WindowAsk = 83,

    /// <summary>Tells the own receive window.</summary>
    WindowTell = 84,
}
