using Settings;

namespace UpdateServer;

/// <summary>How an <see cref="ContentServer"/> serves its folder.</summary>
public sealed record UpdateServerOptions
{
    /// <summary>The folder served under <see cref="ContentServer.PathPrefix"/>: it holds "&lt;version&gt;/Android/UpdateManifest.txt" and so on.</summary>
    public required string Root { get; init; }

    /// <summary>The address to listen on; the loopback address unless told otherwise.</summary>
    public string Address { get; init; } = "127.0.0.1";

    /// <summary>The port; 0 picks a free one (see <see cref="ContentServer.Port"/>).</summary>
    public int Port { get; init; } = Delivery.UpdateServerPort;

    /// <summary>Bytes per second each download is held to, so progress can be watched; 0 for no limit.</summary>
    public long BytesPerSecond { get; init; }

    /// <summary>Writes one line per request to the console.</summary>
    public bool LogRequests { get; init; }

    /// <summary>A PEM certificate (its chain may follow it) to serve https with; null for plain http.</summary>
    public string? CertificateFile { get; init; }

    /// <summary>The PEM private key of <see cref="CertificateFile"/>.</summary>
    public string? CertificateKeyFile { get; init; }

    /// <summary>The command line's switches.</summary>
    public static SwitchTable Switches { get; } = new(
        new Switch("root", "the folder served at /download/orbweald/; it holds <app version>/Android/", "FOLDER"),
        new Switch("port", "the port, 0 for any free one", "N", $"{Delivery.UpdateServerPort}"),
        new Switch("address", "the address to listen on", "ADDRESS", "127.0.0.1"),
        new Switch("throttle", "bytes a second each download is held to, such as 200k or 2m", "RATE", "0 (no limit)"),
        new Switch("log", "write one line per request"),
        new Switch("certificate", "serve https with this PEM certificate (intermediates may follow it); needs --certificate-key", "FILE", "plain http"),
        new Switch("certificate-key", "the PEM private key of --certificate", "FILE"),
        new Switch("help", "show this text"));

    /// <summary>The options the command line gives; --root is required.</summary>
    public static UpdateServerOptions FromSettings(IReadOnlyDictionary<string, string> settings)
    {
        if (!settings.Has("root"))
            throw new ArgumentException("--root FOLDER is required.");
        if (settings.Has("certificate") != settings.Has("certificate-key"))
            throw new ArgumentException("--certificate and --certificate-key go together: give both for https, or neither for plain http.");
        return new UpdateServerOptions
        {
            Root = settings.GetString("root", "."),
            Address = settings.GetString("address", "127.0.0.1"),
            Port = settings.GetInt("port", Delivery.UpdateServerPort),
            BytesPerSecond = ContentServer.ParseBytesPerSecond(settings.GetString("throttle", "0")),
            LogRequests = settings.GetBool("log", false),
            CertificateFile = settings.GetValueOrDefault("certificate"),
            CertificateKeyFile = settings.GetValueOrDefault("certificate-key"),
        };
    }
}
