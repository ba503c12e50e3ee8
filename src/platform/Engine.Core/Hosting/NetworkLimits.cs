namespace Engine.Core;

/// <summary>What any answer from outside may cost: its size and how long it may keep the request waiting.</summary>
public sealed record NetworkLimits
{
    /// <summary>The largest body taken when the expected size is not known (a manifest, a bundle fetched by address alone).</summary>
    public long MaxBodyBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>A request that brings less than <see cref="StallBytes"/> in this long has stalled and fails.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Fewer bytes than this in <see cref="StallTimeout"/> count as a stall, so a trickle does not hold the boot forever.</summary>
    public int StallBytes { get; init; } = 1024;

    /// <summary>How long making a connection may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Redirects followed before the request fails.</summary>
    public int MaxRedirects { get; init; } = 10;
}
