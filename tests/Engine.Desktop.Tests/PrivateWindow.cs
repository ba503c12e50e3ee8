using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace Engine.Desktop.Tests;

/// <summary>
/// A window of the test's own on a display of its own, larger than the window so there is room
/// outside it, with a button under pointer events: real X input played there reaches this window
/// and no other test's.
/// </summary>
internal sealed class PrivateWindow : IDisposable
{
    public const int Width = 360;
    public const int Height = 640;
    private const int ScreenWidth = 600;
    private const int ScreenHeight = 800;

    private readonly TempFolder _folder = new("private-window");

    private PrivateWindow(PrivateDisplay display)
    {
        Display = display;
        using (display.UseInThisProcess())
        {
            Host = new DesktopHost(new HostOptions { DataFolder = _folder.Combine("data"), ResourcesFolder = null, ConsoleLog = false },
                new WindowOptions { Width = Width, Height = Height, Title = "input test" });
            // The window opens on the display DISPLAY names until it is taken over.
            Host.TakeWindow();
        }
        // The tests are about the X display's own events, not the window library's state per poll.
        Assert.False(Host.LogRecords.Contains("once per poll"), string.Join('\n', Host.LogRecords.Entries.Select(e => e.Message)));
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        Origin = new Vector2(origin.X, origin.Y);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<UiRayCaster>();
        new SceneObject("Events").AddComponent<PointerDispatcher>();
        var button = new SceneObject("button");
        button.Node.SetParent(canvas.Node, keepWorldPosition: false);
        var rect = button.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(300, 100);
        rect.AnchoredPosition = new Vector2(0, -100);
        button.AddComponent<UiImage>();
        Button = button.AddComponent<UiButton>();
        Button.OnClick.AddListener(() => Clicks++);
        // The button's quad is all the first frame draws; its centre, from the window's top-left.
        Host.RunFrame();
        var quad = Assert.Single(Host.LastFrame.Items.ToArray());
        var centre = (quad.TopLeft + quad.BottomRight) / 2;
        _buttonCentre = ((int)centre.X, Height - (int)centre.Y);
    }

    private readonly (int X, int Y) _buttonCentre;

    public PrivateDisplay Display { get; }

    public DesktopHost Host { get; }

    public InputState Input => InputState.Of(Host);

    public UiButton Button { get; }

    public int Clicks { get; private set; }

    /// <summary>The window's top-left corner on the screen.</summary>
    public Vector2 Origin { get; }

    /// <summary>Screen points for xdotool: the button's centre, a point in the window beside the button, and one outside the window.</summary>
    public string[] OnButton => At(_buttonCentre.X, _buttonCentre.Y);

    public string[] Beside => At(Width / 2, 40);

    public string[] Outside => At(-60, Height / 2);

    public static async Task<PrivateWindow> OpenAsync()
    {
        var window = new PrivateWindow(await PrivateDisplay.StartAsync(ScreenWidth, ScreenHeight));
        // A new window takes presses once the window library has seen the pointer come over it.
        await window.Display.XdotoolAsync(window.Beside);
        for (int frame = 0; frame < 1000 && !Raylib_cs.Raylib.IsCursorOnScreen(); frame++)
            window.Host.RunFrame();
        Assert.True(Raylib_cs.Raylib.IsCursorOnScreen(), "the window library never saw the pointer over the new window");
        return window;
    }

    /// <summary>
    /// Plays the xdotool commands while frames run, as a player's input comes while the window
    /// runs, then runs frames until the window has taken every press and release they made.
    /// </summary>
    public async Task PlayAsync(params string[] commands)
    {
        var playing = Display.XdotoolAsync(commands);
        while (!playing.IsCompleted)
        {
            Host.RunFrame();
            OnFrame?.Invoke();
        }
        await playing;
        // Every event is on this process's connections now; the next frame reads them, and each
        // frame takes one press or release of each button.
        for (int frame = 0; frame < 1000; frame++)
        {
            Host.RunFrame();
            OnFrame?.Invoke();
            if (Input.IsIdle)
                return;
        }
        throw new InvalidOperationException("The window still had input to take after 1000 frames.");
    }

    /// <summary>Called after each frame <see cref="PlayAsync"/> runs.</summary>
    public Action? OnFrame { get; set; }

    public void Dispose()
    {
        Host.Dispose();
        Display.Dispose();
        _folder.Dispose();
    }

    private string[] At(int x, int y) => ["mousemove", $"{(int)Origin.X + x}", $"{(int)Origin.Y + y}"];
}
