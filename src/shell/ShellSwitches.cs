/*
 * Holds setting names shared between the code that reads settings and the table that describes
 * them, and builds that table once, when the type is initialised. Names declared elsewhere come in
 * as constants, so an entry is spelled as the code that owns it spells it; names written here as
 * plain strings, such as "version" or "window.width", must be kept equal by hand to the ones their
 * readers look up. Nothing here reads or applies a value: ShellSettings merges the settings files
 * and the command line into a dictionary and looks the names up there.
 */
using Engine.Web;
using Settings;

namespace Shell;

/// <summary>
/// Every setting the shell and the code it runs read, for --help, for refusing names it does not
/// know (from the command line or a settings file), and for docs/settings.md.
/// </summary>
public static class ShellSwitches
{
    /// <summary>Read by the showcase game, and taken by the runner's embedded game server.</summary>
    public const string GameServerTcpPortSetting = "game-server.tcp-port";

    /// <summary>
    /// ShellSettings.HostOptions looks the content folder up under this name and falls back to
    /// Content beside the executable when it is absent. The table entry uses the same constant, so
    /// a changed spelling reaches both the reader and the help text, but settings files already
    /// written with "content" would then no longer match.
    /// </summary>
    public const string ContentSetting = "content";

    /// <summary>
    /// Takes its value from ManifestTrust instead of repeating the string, so the name listed in
    /// the table cannot drift from the one declared there. As a constant it is copied into the
    /// assemblies that use it when they are compiled, so after a change they have to be rebuilt
    /// too.
    /// </summary>
    public const string ManifestPublicKeySetting = ManifestTrust.PublicKeySetting;

    /// <summary>
    /// Arguments go by position: name, help text, placeholder for the value, default. An entry
    /// without a placeholder, such as "headless", is a plain flag, and a name ending in ".*" stands
    /// for a family, as "ads.*" does for ads.NAME. The default is only text for the reader:
    /// ShellSettings.HostOptions has its own "1.0.0" for "version" and its own true for "log-file",
    /// so change both places together. Ranges are likewise enforced by the reader: "window.fps" of
    /// 5000 is clamped to 1000 there, and a "window.width" of 20 is raised to 64.
    /// </summary>
    public static SwitchTable Table { get; } = new(
        new Switch("help", "show this text and exit"),
        new Switch(CommandLine.SettingsFileKey, "read settings from a JSON file of \"name\": value pairs; the command line overrides it, and it overrides shell.settings.json beside the shell", "FILE"),
        new Switch(ShellSettings.DataKey, "the folder for the preference store, the bundle cache and the log", "FOLDER", "$XDG_DATA_HOME/orbweald, else ~/.local/share/orbweald"),
        new Switch("log-file", "also write the log to logs/shell.log in the data folder, rotated at 1 MiB with three older files kept", "BOOL", "true"),
        new Switch(ContentSetting, "the shipped content folder; with the embedded servers, also what their update server serves", "FOLDER", "the showcase's when the servers are embedded, else Content beside the shell"),
        new Switch("version", "the app version: the last element of the update address", "V", "1.0.0"),
        new Switch("headless", "no window; the same frame loop at 60 frames a second"),
        new Switch("quit-after-handover", "exit 0 once the game's root object exists; exit 1 with the reason last when the boot fails or takes over 120 s"),
        new Switch("screenshot", "save the window to this PNG after --after seconds and exit", "FILE"),
        new Switch("after", "seconds before --screenshot", "SECONDS", "3"),
        new Switch("after-line", "count --after from the first log line that contains this text, not from the start", "TEXT"),
        new Switch(ShellOptions.EmbeddedServersSetting, "serve the showcase's content and run the sample game server inside the showcase runner (./run.sh); the shell a game ships has no servers and takes only false", "BOOL", "true in the showcase runner, false in a shipped build (shell.settings.json beside it)"),
        new Switch(Const.UpdateServerHostSetting, "the update server's host", "HOST", Const.DefaultHost),
        new Switch(Const.UpdateServerPortSetting, "the update server's port; 0 picks a free one for the embedded server", "PORT", $"{Delivery.UpdateServerPort}"),
        new Switch(Const.UpdateServerUrlSetting, "the update server as a base URL, http or https, in place of host and port; the app version goes after it. Several, apart by commas, are tried in order: one that cannot be reached, times out, answers an error or serves a manifest that fails its checks is passed over for the next, the one that served the manifest is tried first at the next start, and a bundle one fails to give comes from the next (checked against its hash like any)", "URL[,URL...]", "http://HOST:PORT/download/orbweald"),
        new Switch(Const.GameServerHostSetting, "the game server's host", "HOST", Const.DefaultHost),
        new Switch(Const.GameServerPortSetting, "the game server's KCP port; 0 picks a free one for the embedded server", "PORT", $"{Delivery.GameServerKcpPort}"),
        new Switch(GameServerTcpPortSetting, "the game server's TCP port", "PORT", "the KCP port + 1"),
        new Switch(ManifestPublicKeySetting, "the content builder's public key (Base64); manifests it did not sign are refused", "KEY", "the showcase's, when the servers are embedded"),
        new Switch(HotUpdate.LogicModuleSetting, "the logic module's file name in the scripts_p bundle, exactly, case included", "NAME", "Showcase.Logic.dll"),
        new Switch(AssetBundleUpdate.DownloadsAtOnceSetting, "bundles downloaded at once by the remote pass and by content downloads while the game runs, 1 to 16", "N", "4"),
        new Switch(AssetBundleUpdate.CacheReadsAtOnceSetting, "bundles read from the cache at once by the cache pass, 1 to 16", "N", "8"),
        new Switch(LiveContent.CheckMinutesSetting, "minutes between checks for a newer content version while the game runs, each staging what it finds in the background; 0 for none", "N", "0"),
        new Switch(NetworkLimits.MaxBodyBytesSetting, "the largest download accepted", "BYTES", "268435456"),
        new Switch(NetworkLimits.StallTimeoutSetting, "seconds a download may go without data", "SECONDS", "30"),
        new Switch(NetworkLimits.ConnectTimeoutSetting, "seconds a connection may take", "SECONDS", "10"),
        new Switch(HotUpdate.LanguageSetting, "the boot screen's language: zh (Chinese) or en (English)", "LANG", "the system's: Chinese when it is Chinese or not set (C locale), else English"),
        new Switch("window.width", "the window's width in pixels", "N", "540"),
        new Switch("window.height", "the window's height in pixels", "N", "960"),
        new Switch("window.title", "the window's title", "TEXT", "Orbweald"),
        new Switch("window.fps", "frames a second, 1 to 1000", "N", "60"),
        new Switch("font", "the Latin font file", "FILE", "found through fontconfig"),
        new Switch("font.cjk", "the Chinese font file", "FILE", "found through fontconfig"),
        new Switch(Engine.Protocol.NetSettings.PayloadKeySetting, "the game server's payload DES key (8 ASCII characters)", "KEY", "the built-in key"),
        new Switch(Engine.Protocol.NetSettings.PayloadIvSetting, "the game server's payload DES IV (8 ASCII characters)", "IV", "the built-in IV"),
        new Switch("text-cipher-key", "the scripts' text cipher key (16 hexadecimal digits)", "HEX", "the built-in key"),
        new Switch("text-cipher-iv", "the scripts' text cipher IV (16 hexadecimal digits)", "HEX", "the built-in IV"),
        new Switch("script-log", "write the scripts' log lines", "BOOL", "true"),
        new Switch("ads.*", "the ad platform's app id and slot ids (ads.NAME)", "ID", "the built-in ids"),
        new Switch("device.*", "how the stand-in phone services answer (device.auto-accept, device.ads.load-fails, ...)", "BOOL", "false"),
        new Switch("game.*", "the game's own settings, read by its scripts through Host.CurrentSettings", "VALUE"));
}
