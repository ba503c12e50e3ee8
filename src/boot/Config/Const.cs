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
    /// (plain http), or, when the setting "update-server.url" gives base URLs (http or https), the
    /// first with the app version after it.
    /// </summary>
    public static string updateUrl = UpdateUrls()[0];

    /// <summary>
    /// Every update server's content folder for this app version, in the order the setting
    /// "update-server.url" lists them (one, from host and port, without it).
    /// </summary>
    public static IReadOnlyList<string> UpdateUrls() => UpdateBaseUrls() is { Count: > 0 } baseUrls
        ? [.. baseUrls.Select(baseUrl => $"{baseUrl.TrimEnd('/')}/{AppVersion()}")]
        : [$"{Setting(UpdateServerHostSetting)}:{Port(UpdateServerPortSetting, DefaultUpdateServerPort)}/download/orbweald/{AppVersion()}"];

    public static PlatForm GetCurPlatForm() => App.Platform switch
    {
        AppPlatform.Android => PlatForm.Android,
        _ => PlatForm.PC,
    };

    // Read when first used, which in the app is after the host exists; without one, the defaults.
    private static string AppVersion() => Host.CurrentOrNull?.Options.Version ?? "1.0.0";

    /// <summary>
    /// The base URLs of the "update-server.url" setting, which lists one or more (apart by commas
    /// or spaces), each an absolute http or https URL; empty without the setting. Anything else is refused.
    /// </summary>
    public static IReadOnlyList<string> UpdateBaseUrls(IReadOnlyDictionary<string, string>? settings = null)
    {
        var text = (settings ?? Host.CurrentSettings).GetString(UpdateServerUrlSetting, "");
        var urls = text.Split([',', ' ', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries);
        foreach (var url in urls)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https") || parsed.Query.Length != 0)
                throw new FormatException($"The setting '{UpdateServerUrlSetting}' is '{text}'; give one or more http or https addresses, apart by commas, such as https://updates.example.net/download/orbweald.");
        }
        return urls;
    }

    private static string Setting(string key) => Host.CurrentSettings.GetString(key, DefaultHost);

    private static int Port(string key, int defaultPort) => Host.CurrentSettings.GetInt(key, defaultPort);
}
