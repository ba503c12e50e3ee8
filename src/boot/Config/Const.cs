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
    public const string UpdateServerUrlSetting = "update-server.url";
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultGameServerPort = Delivery.GameServerKcpPort;
    public const int DefaultUpdateServerPort = Delivery.UpdateServerPort;

    /// <summary>The game server's host and port.</summary>
    public static string ipUrl = $"{Setting(GameServerHostSetting)}:{Port(GameServerPortSetting, DefaultGameServerPort)}";

    /// <summary>
    /// The update server's content folder for this app version: host and port without a scheme
    /// (plain http), or, when the setting "update-server.url" gives a base URL (http or https), that
    /// URL with the app version after it.
    /// </summary>
    public static string updateUrl = UpdateBaseUrl() is { } baseUrl
        ? $"{baseUrl.TrimEnd('/')}/{AppVersion()}"
        : $"{Setting(UpdateServerHostSetting)}:{Port(UpdateServerPortSetting, DefaultUpdateServerPort)}/download/orbweald/{AppVersion()}";

    public static PlatForm GetCurPlatForm() => App.Platform switch
    {
        AppPlatform.Android => PlatForm.Android,
        _ => PlatForm.PC,
    };

    // Read when first used, which in the app is after the host exists; without one, the defaults.
    private static string AppVersion() => Host.CurrentOrNull?.Options.Version ?? "1.0.0";

    /// <summary>The "update-server.url" setting when it is an absolute http or https URL, else null; anything else is refused.</summary>
    public static string? UpdateBaseUrl(IReadOnlyDictionary<string, string>? settings = null)
    {
        var text = (settings ?? Host.CurrentSettings).GetString(UpdateServerUrlSetting, "");
        if (text.Length == 0)
            return null;
        return Uri.TryCreate(text, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps) && url.Query.Length == 0
            ? text
            : throw new FormatException($"The setting '{UpdateServerUrlSetting}' is '{text}'; give an http or https address such as https://updates.example.net/download/orbweald.");
    }

    private static string Setting(string key) => Host.CurrentSettings.GetString(key, DefaultHost);

    private static int Port(string key, int defaultPort) => Host.CurrentSettings.GetInt(key, defaultPort);
}
