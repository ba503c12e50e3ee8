using Engine.Core;
using Settings;

/// <summary>
/// The app's server addresses, without a scheme. The hosts and ports are settings
/// ("game-server.host", "game-server.port", "update-server.host", "update-server.port").
/// </summary>
public static class Const
{
    public const string GameServerHostSetting = "game-server.host";
    public const string GameServerPortSetting = "game-server.port";
    public const string UpdateServerHostSetting = "update-server.host";
    public const string UpdateServerPortSetting = "update-server.port";
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultGameServerPort = 9304;
    public const int DefaultUpdateServerPort = 8702;

    /// <summary>The game server's host and port.</summary>
    public static string ipUrl = $"{Setting(GameServerHostSetting)}:{Port(GameServerPortSetting, DefaultGameServerPort)}";

    /// <summary>The update server's content folder for this app version.</summary>
    public static string updateUrl = $"{Setting(UpdateServerHostSetting)}:{Port(UpdateServerPortSetting, DefaultUpdateServerPort)}/download/orbweald/{AppVersion()}";

    public static PlatForm GetCurPlatForm() => App.Platform switch
    {
        AppPlatform.Android => PlatForm.Android,
        _ => PlatForm.PC,
    };

    // Read when first used, which in the app is after the host exists; without one, the defaults.
    private static string AppVersion() => Host.CurrentOrNull?.Options.Version ?? "1.0.0";

    private static string Setting(string key) => Host.CurrentSettings.GetString(key, DefaultHost);

    private static int Port(string key, int defaultPort) => Host.CurrentSettings.GetInt(key, defaultPort);
}
