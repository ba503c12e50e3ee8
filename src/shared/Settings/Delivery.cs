namespace Settings;

/// <summary>
/// How content and play reach the app, shared by the shell, its boot and the tools that publish
/// and serve: the default ports, the platform folder of a published release, and the preference
/// that holds the manifest the device's content follows.
/// </summary>
public static class Delivery
{
    /// <summary>The update server's port when no setting names one.</summary>
    public const int UpdateServerPort = 8702;

    /// <summary>The game server's KCP (UDP) port when no setting names one.</summary>
    public const int GameServerKcpPort = 9304;

    /// <summary>The game server's TCP port: the one after the KCP port.</summary>
    public const int GameServerTcpPort = GameServerKcpPort + 1;

    /// <summary>The folder of a release below "download/&lt;app&gt;/&lt;app version&gt;/": what the app asks for.</summary>
    public const string PlatformFolder = "Android";

    /// <summary>The preference that holds the text of the manifest the device's content follows.</summary>
    public const string ManifestPreferenceKey = "Version";
}
