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

    public static Dictionary<string, string> Parse(IReadOnlyList<string> args) => CommandLine.Parse(args);

    /// <summary>The user data folder: "--data", else the user's data home.</summary>
    public static string DataFolder(IReadOnlyDictionary<string, string> settings) =>
        settings.TryGetValue(DataKey, out var d) ? Path.GetFullPath(d) : UserFolders.Data;

    /// <summary>Options for a host on the user's data folder, carrying the settings.</summary>
    public static HostOptions HostOptions(IReadOnlyDictionary<string, string> settings) => new()
    {
        DataFolder = DataFolder(settings),
        ContentFolder = settings.GetString("content", Path.Combine(AppContext.BaseDirectory, "Content")),
        Version = settings.GetString("version", "1.0.0"),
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
