using Engine.Protocol;
using Engine.Web;
using Settings;

namespace Shell;

/// <summary>The shell's own command-line switches, read from the settings.</summary>
internal sealed record ShellOptions
{
    /// <summary>No window; the same frame loop at 60 frames a second.</summary>
    public bool Headless { get; init; }

    /// <summary>Exit 0 once the root template is made, non-zero when the boot fails or runs past the limit.</summary>
    public bool QuitAfterHandover { get; init; }

    /// <summary>Save the window to this PNG after <see cref="ScreenshotAfter"/> and exit.</summary>
    public string? Screenshot { get; init; }

    public TimeSpan ScreenshotAfter { get; init; }

    /// <summary>When set, <see cref="ScreenshotAfter"/> counts from the first log line containing this text.</summary>
    public string? ScreenshotAfterLine { get; init; }

    /// <summary>Start the servers the program carries (the showcase runner's) inside this process.</summary>
    public bool EmbeddedServers { get; init; }

    public const string EmbeddedServersSetting = "embedded-servers";

    public static TimeSpan HandoverLimit { get; } = TimeSpan.FromSeconds(120);

    /// <summary>The switches, checked; <paramref name="carriesServers"/> says whether the program has servers to embed.</summary>
    public static ShellOptions From(IReadOnlyDictionary<string, string> settings, bool carriesServers)
    {
        var after = settings.GetDouble("after", 3);
        if (after < 0)
            throw new FormatException("--after must be zero or more seconds.");
        var screenshot = settings.GetString("screenshot", "");
        // Read late, when the game connects; a bad value is refused here, before anything starts.
        NetSettings.PayloadKey(settings);
        NetSettings.PayloadIv(settings);
        NetworkLimits.From(settings);
        ShellSettings.WindowOptions(settings);
        settings.GetInt(Const.UpdateServerPortSetting, Const.DefaultUpdateServerPort);
        settings.GetInt(Const.GameServerPortSetting, Const.DefaultGameServerPort);
        Const.UpdateBaseUrls(settings);
        return new ShellOptions
        {
            Headless = settings.GetBool("headless", false),
            QuitAfterHandover = settings.GetBool("quit-after-handover", false),
            Screenshot = screenshot.Length == 0 ? null : Path.GetFullPath(screenshot),
            ScreenshotAfter = TimeSpan.FromSeconds(after),
            ScreenshotAfterLine = settings.GetString("after-line", "") is { Length: > 0 } line ? line : null,
            EmbeddedServers = EmbeddedServersOn(settings, carriesServers),
        };
    }

    // A shipped build starts with them off; a shell without any still takes "false", which game
    // teams' settings and scripts say.
    private static bool EmbeddedServersOn(IReadOnlyDictionary<string, string> settings, bool carriesServers)
    {
        var on = settings.GetBool(EmbeddedServersSetting, carriesServers && !ShellSettings.IsShipped);
        return !on || carriesServers
            ? on
            : throw new FormatException($"This shell carries no servers, so '--{EmbeddedServersSetting}' cannot be true. Point it at the game's servers (--update-server.url, --game-server.host), or start the showcase with its servers through ./run.sh.");
    }
}
