using Engine.Core;
using Engine.Desktop;
using Settings;

namespace Shell;

/// <summary>
/// The shell's settings: built-in defaults, overridden by a settings file, overridden by the
/// command line (see <see cref="CommandLine"/>). The host carries them to the scripts.
/// </summary>
internal static class ShellSettings
{
    public const string DataKey = "data";

    /// <summary>The settings file a shipped shell reads by itself, beside its executable.</summary>
    public const string ShippedFileName = "shell.settings.json";

    /// <summary>The shipped settings file beside the executable.</summary>
    public static string ShippedFile => Path.Combine(AppContext.BaseDirectory, ShippedFileName);

    /// <summary>A shell with a settings file beside it is a shipped build: its own servers are off unless it says otherwise.</summary>
    public static bool IsShipped => File.Exists(ShippedFile);

    /// <summary>The shipped settings file (if any), overridden by "--settings FILE", overridden by the rest of the command line.</summary>
    public static Dictionary<string, string> Parse(IReadOnlyList<string> args)
    {
        var settings = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (IsShipped)
            SettingsFile.ReadInto(ShippedFile, settings);
        foreach (var (key, value) in CommandLine.Parse(args))
            settings[key] = value;
        return settings;
    }

    /// <summary>The user data folder: "--data", else the user's data home.</summary>
    public static string DataFolder(IReadOnlyDictionary<string, string> settings) =>
        settings.TryGetValue(DataKey, out var d) ? Path.GetFullPath(d) : UserFolders.Data;

    /// <summary>Options for a host on the user's data folder, carrying the settings.</summary>
    public static HostOptions HostOptions(IReadOnlyDictionary<string, string> settings) => new()
    {
        DataFolder = DataFolder(settings),
        ContentFolder = settings.GetString(ShellSwitches.ContentSetting, Path.Combine(AppContext.BaseDirectory, "Content")),
        Version = settings.GetString("version", "1.0.0"),
        LogFile = settings.GetBool("log-file", true) ? Path.Combine(DataFolder(settings), "logs", "shell.log") : null,
        Settings = settings,
    };

    /// <summary>The window from "window.width", "window.height", "window.title" and "window.fps".</summary>
    public static WindowOptions WindowOptions(IReadOnlyDictionary<string, string> settings)
    {
        var defaults = new WindowOptions();
        return new WindowOptions
        {
            Width = Math.Max(64, settings.GetInt("window.width", defaults.Width)),
            Height = Math.Max(64, settings.GetInt("window.height", defaults.Height)),
            Title = settings.GetString("window.title", defaults.Title),
            FramesPerSecond = Math.Clamp(settings.GetInt("window.fps", defaults.FramesPerSecond), 1, 1000),
        };
    }
}
