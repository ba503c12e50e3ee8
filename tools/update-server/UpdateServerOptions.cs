namespace Tools;

/// <summary>How an <see cref="UpdateServer"/> serves its folder.</summary>
public sealed record UpdateServerOptions
{
    /// <summary>The folder served under <see cref="UpdateServer.PathPrefix"/>: it holds "&lt;version&gt;/Android/UpdateManifest.txt" and so on.</summary>
    public required string Root { get; init; }

    /// <summary>The address to listen on; the loopback address unless told otherwise.</summary>
    public string Address { get; init; } = "127.0.0.1";

    /// <summary>The port; 0 picks a free one (see <see cref="UpdateServer.Port"/>).</summary>
    public int Port { get; init; } = UpdateServer.DefaultPort;

    /// <summary>Bytes per second each download is held to, so progress can be watched; 0 for no limit.</summary>
    public long BytesPerSecond { get; init; }

    /// <summary>Writes one line per request to the console.</summary>
    public bool LogRequests { get; init; }
}
