namespace Engine.Core;

/// <summary>The running application: paths, version, platform, focus and quitting.</summary>
public static class App
{
    /// <summary>Asks the host to quit after the current frame.</summary>
    public static void Quit() => Host.Current.RequestQuit();

    public static bool IsQuitRequested => Host.Current.IsQuitRequested;

    /// <summary>The folder for the preference store, caches and files the game writes.</summary>
    public static string DataPath => Host.Current.Options.DataFolder;

    /// <summary>The shipped content folder (read only).</summary>
    public static string ContentPath => Host.Current.Options.ContentFolder;

    public static string Version => Host.Current.Options.Version;

    public static AppPlatform Platform => Host.Current.Options.Platform;

    public static bool IsFocused => Host.Current.IsFocused;

    public static DeviceInfo Device => Host.Current.Device;
}
