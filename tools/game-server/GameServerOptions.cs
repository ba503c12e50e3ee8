using System.Net;
using Engine.Protocol;
using Settings;

namespace SampleServer;

/// <summary>Where the sample server listens, its payload cipher, and the ways it can misbehave on purpose.</summary>
public sealed record GameServerOptions
{
    public IPAddress Host { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int KcpPort { get; init; } = Delivery.GameServerKcpPort;

    /// <summary>0 picks a free port.</summary>
    public int TcpPort { get; init; } = Delivery.GameServerTcpPort;

    public byte[] PayloadKey { get; init; } = NetSettings.PayloadKey(new Dictionary<string, string>());

    public byte[] PayloadIv { get; init; } = NetSettings.PayloadIv(new Dictionary<string, string>());

    public bool AnswerHeartbeats { get; init; } = true;

    public bool CloseConnections { get; init; }

    public bool MalformedFrames { get; init; }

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
        };
    }
}
