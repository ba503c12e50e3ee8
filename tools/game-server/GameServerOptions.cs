using System.Globalization;
using System.Net;
using Engine.Protocol;
using Settings;

namespace GameServer;

/// <summary>Where the sample server listens, its payload cipher, what it grants each client, and the ways it can misbehave on purpose.</summary>
public sealed record GameServerOptions
{
    public IPAddress Host { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int KcpPort { get; init; } = Delivery.GameServerKcpPort;

    /// <summary>0 picks a free port.</summary>
    public int TcpPort { get; init; } = Delivery.GameServerTcpPort;

    /// <summary>
    /// Asks NetSettings with no settings at all, so a record built directly goes through the same
    /// derivation as one from FromSettings.
    /// </summary>
    public byte[] PayloadKey { get; init; } = NetSettings.PayloadKey(new Dictionary<string, string>());

    public byte[] PayloadIv { get; init; } = NetSettings.PayloadIv(new Dictionary<string, string>());

    /// <summary>
    /// The switch is worded the other way round: FromSettings negates no-heartbeat-answers, so
    /// leaving it out gives true.
    /// </summary>
    public bool AnswerHeartbeats { get; init; } = true;

    public bool CloseConnections { get; init; }

    public bool MalformedFrames { get; init; }

    /// <summary>Connections open at once on each transport; past it new ones are refused.</summary>
    public int MaxSessions { get; init; } = 10_000;

    /// <summary>Connections open at once on each transport from one IP address.</summary>
    public int MaxSessionsPerAddress { get; init; } = 64;

    /// <summary>A connection that sends nothing (not even a heartbeat, every 25 seconds) for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A connection that takes none of what is sent to it for this long is closed.</summary>
    public TimeSpan DeadTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Bytes waiting to go to one connection; a connection that lets more pile up is closed.</summary>
    public int SendQueueBytes { get; init; } = 1 << 20;

    /// <summary>The most bytes one connection may ask for through bursts and broadcasts at once; the allowance refills at <see cref="BurstBytesPerSecond"/>.</summary>
    public int BurstBytes { get; init; } = 4 << 20;

    public int BurstBytesPerSecond { get; init; } = 1 << 20;

    /// <summary>Events of one kind (garbage frames, refusals) are logged at most once in this time, with their count.</summary>
    public TimeSpan LogInterval { get; init; } = TimeSpan.FromSeconds(10);

    private static readonly GameServerOptions s_defaults = new();

    /// <summary>The command line's switches.</summary>
    public static SwitchTable Switches { get; } = new(
        new Switch("host", "address to listen on", "ADDRESS", "127.0.0.1"),
        new Switch("kcp-port", "KCP (UDP) port, 0 for any free one", "N", $"{Delivery.GameServerKcpPort}"),
        new Switch("tcp-port", "TCP port, 0 for any free one", "N", $"{Delivery.GameServerTcpPort}"),
        new Switch(NetSettings.PayloadKeySetting, "DES key of the payloads (8 ASCII characters)", "KEY", NetSettings.DefaultPayloadKey),
        new Switch(NetSettings.PayloadIvSetting, "DES IV of the payloads (8 ASCII characters)", "IV", NetSettings.DefaultPayloadIv),
        new Switch("no-heartbeat-answers", "never answer heartbeats (clients declare the link dead)"),
        new Switch("close-connections", "close each connection after answering its first message"),
        new Switch("malformed-frames", "answer echoes with a frame whose length field is 2"),
        new Switch("max-sessions", "connections open at once on each transport", "N", Text(s_defaults.MaxSessions)),
        new Switch("max-sessions-per-address", "connections open at once on each transport from one IP address", "N", Text(s_defaults.MaxSessionsPerAddress)),
        new Switch("idle-timeout", "seconds a connection may send nothing before it is closed", "SECONDS", Text(s_defaults.IdleTimeout.TotalSeconds)),
        new Switch("dead-timeout", "seconds a connection may take none of what is sent to it before it is closed", "SECONDS", Text(s_defaults.DeadTimeout.TotalSeconds)),
        new Switch("send-queue-bytes", "bytes that may wait to go to one connection; past it the connection is closed", "BYTES", Text(s_defaults.SendQueueBytes)),
        new Switch("burst-bytes", "bytes one connection may ask for at once through bursts and broadcasts", "BYTES", Text(s_defaults.BurstBytes)),
        new Switch("burst-bytes-per-second", "how fast that allowance refills", "BYTES", Text(s_defaults.BurstBytesPerSecond)),
        new Switch("help", "show this text"));

    public static string Usage =>
        "Sample game server: frames over KCP and TCP, heartbeats, DES payloads.\n"
        + Switches.Usage()
        + "Messages: 1 echo, 2 broadcast, 3 burst (count, size), 10 heartbeat, 0 close.";

    public static GameServerOptions FromSettings(IReadOnlyDictionary<string, string> settings)
    {
        string host = settings.GetString("host", "127.0.0.1");
        if (!IPAddress.TryParse(host, out var address))
            throw new FormatException($"--host '{host}' is not an IP address; give one such as 127.0.0.1.");
        return new GameServerOptions
        {
            Host = address,
            KcpPort = settings.GetInt("kcp-port", Delivery.GameServerKcpPort),
            TcpPort = settings.GetInt("tcp-port", Delivery.GameServerTcpPort),
            PayloadKey = NetSettings.PayloadKey(settings),
            PayloadIv = NetSettings.PayloadIv(settings),
            AnswerHeartbeats = !settings.GetBool("no-heartbeat-answers", false),
            CloseConnections = settings.GetBool("close-connections", false),
            MalformedFrames = settings.GetBool("malformed-frames", false),
            MaxSessions = AtLeastOne(settings, "max-sessions", s_defaults.MaxSessions),
            MaxSessionsPerAddress = AtLeastOne(settings, "max-sessions-per-address", s_defaults.MaxSessionsPerAddress),
            IdleTimeout = TimeSpan.FromSeconds(AtLeastOne(settings, "idle-timeout", (int)s_defaults.IdleTimeout.TotalSeconds)),
            DeadTimeout = TimeSpan.FromSeconds(AtLeastOne(settings, "dead-timeout", (int)s_defaults.DeadTimeout.TotalSeconds)),
            SendQueueBytes = AtLeastOne(settings, "send-queue-bytes", s_defaults.SendQueueBytes),
            BurstBytes = AtLeastOne(settings, "burst-bytes", s_defaults.BurstBytes),
            BurstBytesPerSecond = AtLeastOne(settings, "burst-bytes-per-second", s_defaults.BurstBytesPerSecond),
        };
    }

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static int AtLeastOne(IReadOnlyDictionary<string, string> settings, string name, int defaultValue)
    {
        int value = settings.GetInt(name, defaultValue);
        return value >= 1 ? value : throw new FormatException($"--{name} is {value}; give a whole number of at least 1.");
    }
}
