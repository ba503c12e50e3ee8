namespace Engine.Core;

/// <summary>The size of the area the game draws into, in pixels. The window sets it; headless hosts keep the design size.</summary>
public sealed class ScreenState
{
    public int Width { get; private set; } = GameScreen.DesignWidth;

    public int Height { get; private set; } = GameScreen.DesignHeight;

    /// <summary>Changes whenever the size changes, so layouts know to follow.</summary>
    public int Revision { get; private set; }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen must have a positive size, not {width}x{height}.");
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        Revision++;
    }
}

/// <summary>The running host's screen.</summary>
public static class GameScreen
{
    /// <summary>The portrait design resolution that canvases scale from.</summary>
    public const int DesignWidth = 720;
    public const int DesignHeight = 1280;

    public static int Width => State.Width;

    public static int Height => State.Height;

    public static ScreenState State => HostState<ScreenState>.Current;
}
