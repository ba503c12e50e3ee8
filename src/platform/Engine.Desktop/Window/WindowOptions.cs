using Engine.Core;

namespace Engine.Desktop;

/// <summary>The window's size, title and frame rate; read from the settings "window.width", "window.height", "window.title" and "window.fps".</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Orbweald";

    public int FramesPerSecond { get; init; } = 60;

    public static WindowOptions FromSettings(ShellSettings settings)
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
