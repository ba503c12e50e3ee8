using System.Net;
using Engine.Core;
using MyScripts.Net;

namespace SampleServer;

/// <summary>Where the sample server listens, its payload cipher, and the ways it can misbehave on purpose.</summary>
public sealed record GameServerOptions
{
    public IPAddress Host { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int KcpPort { get; init; } = 9304;

    /// <summary>0 picks a free port.</summary>
    public int TcpPort { get; init; } = 9305;

    public byte[] PayloadKey { get; init; } = NetSettings.PayloadKey(new ShellSettings());

    public byte[] PayloadIv { get; init; } = NetSettings.PayloadIv(new ShellSettings());

    public bool AnswerHeartbeats { get; init; } = true;

    public bool CloseConnections { get; init; }

    public bool MalformedFrames { get; init; }

    public const string Usage = """
        Sample game server: frames over KCP and TCP, heartbeats, DES payloads.
          --host 127.0.0.1           address to listen on
          --kcp-port 9304            KCP (UDP) port, 0 for any free one
          --tcp-port 9305            TCP port, 0 for any free one
          --payload-key Qw7LpZ3r     DES key of the payloads (8 ASCII characters)
          --payload-iv mT4k/Yv9      DES IV of the payloads (8 ASCII characters)
          --no-heartbeat-answers     never answer heartbeats (clients declare the link dead)
          --close-connections        close each connection after answering its first message
          --malformed-frames         answer echoes with a frame whose length field is 2
        Messages: 1 echo, 2 broadcast, 3 burst (count, size), 10 heartbeat, 0 close.
        """;

    public static GameServerOptions FromSettings(ShellSettings settings)
    {
        string host = settings.GetString("host", "127.0.0.1");
        if (!IPAddress.TryParse(host, out var address))
            throw new FormatException($"--host '{host}' is not an IP address; give one such as 127.0.0.1.");
        return new GameServerOptions
        {
            Host = address,
            KcpPort = settings.GetInt("kcp-port", 9304),
            TcpPort = settings.GetInt("tcp-port", 9305),
            PayloadKey = NetSettings.PayloadKey(settings),
            PayloadIv = NetSettings.PayloadIv(settings),
            AnswerHeartbeats = !settings.GetBool("no-heartbeat-answers", false),
            CloseConnections = settings.GetBool("close-connections", false),
            MalformedFrames = settings.GetBool("malformed-frames", false),
        };
    }
}
