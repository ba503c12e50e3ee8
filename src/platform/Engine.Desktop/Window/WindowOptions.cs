namespace Engine.Desktop;

/// <summary>The window's size, title and frame rate; the shell reads them from its settings.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Orbweald";

    public int FramesPerSecond { get; init; } = 60;
}
