namespace Engine.Web;

/// <summary>The caps one fetch works under: its largest body and its time-outs.</summary>
public readonly record struct FetchLimits(long MaxBodyBytes, TimeSpan StallTimeout, int StallBytes, TimeSpan ConnectTimeout)
{
    /// <summary>
    /// False for a caller that takes the body only piece by piece, as it arrives: the pieces then
    /// pass through one small buffer, valid only during the call that sees them, and no body is kept.
    /// </summary>
    public bool KeepBody { get; init; } = true;

    /// <summary>Room over a known size, for a server that pads or a manifest a little behind its files.</summary>
    public const long SizeMargin = 64 * 1024;

    /// <summary>A body of known size is held to that size and the margin; any other to the host's cap.</summary>
    public static FetchLimits For(NetworkLimits network, long expectedSize) => new(
        expectedSize > 0 ? expectedSize + SizeMargin : network.MaxBodyBytes,
        network.StallTimeout,
        network.StallBytes,
        network.ConnectTimeout);
}
