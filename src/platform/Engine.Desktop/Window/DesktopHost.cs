using System.Diagnostics;
using Engine.Core;
using Engine.Ui;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A host with a native window: the same frame loop as the headless host, on the real clock, with
/// the window's input, clipboard and drawing plugged in. One window per process.
/// </summary>
public sealed class DesktopHost : Host
{
    private static int s_open;
    private readonly WindowRenderer _renderer;
    private static readonly TimeSpan s_pollInterval = TimeSpan.FromMilliseconds(2);
    private readonly FontStack _fonts;
    private readonly WindowInput _input;
    private readonly TimeSpan _frameInterval;
    private readonly DesktopAudio _audio;
    private bool _ownsWindow;

    public DesktopHost(HostOptions options, WindowOptions window) : base(options, options.Clock ?? new SystemClock())
    {
        _frameInterval = TimeSpan.FromSeconds(1.0 / window.FramesPerSecond);
        PacedFrameInterval = _frameInterval;
        try
        {
            OpenWindow(window);
        }
        catch
        {
            Dispose();
            throw;
        }
        var (vendor, device, memory) = GraphicsInfo.Read();
        Device = Device with { GraphicsVendor = vendor, GraphicsDeviceName = device, GraphicsMemoryMB = memory };
        Clipboard.Use(this, new WindowClipboard());
        _fonts = FontDiscovery.Load(options.Settings);
        TextMetrics.Use(this, _fonts);

        _input = new WindowInput(this);
        AddSystem(_input);
        AddSystem(new InputAndCamerasSystem(this));
        AddSystem(new PresentationSystem(this));
        _renderer = new WindowRenderer(this, _fonts, window.FramesPerSecond);
        AddSystem(_renderer);
        _audio = new DesktopAudio(this);
        AddSystem(_audio);
    }

    /// <summary>Whether sounds are heard; without a device they keep their timing silently.</summary>
    public bool HasAudioDevice => _audio.IsReady;

    internal DesktopAudio Audio => _audio;

    /// <summary>The draw list of the last frame drawn.</summary>
    public DrawList LastFrame => _renderer.LastFrame;

    /// <summary>Frames drawn into the window; a frame that shows nothing new is not drawn.</summary>
    internal int FramesDrawn => _renderer.FramesDrawn;

    /// <summary>Runs frames until the application quits, the window is closed, or <paramref name="until"/> says so.</summary>
    public void Run(Func<bool>? until = null)
    {
        var watch = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (until?.Invoke() != true)
        {
            if (Raylib.WindowShouldClose())
                RequestQuit();
            RunFrame();
            if (IsQuitRequested)
                break;
            next += _frameInterval;
            if (next < watch.Elapsed)
                next = watch.Elapsed;
            // The wait for the next frame polls the window, so a short click in it is not lost.
            while (watch.Elapsed < next)
            {
                // The clock moves between the check and this read: the wait is never below zero.
#pragma warning disable RS0030 // the window loop paces its own frames on the main thread
                Thread.Sleep(TimeSpan.FromMilliseconds(Math.Clamp((next - watch.Elapsed).TotalMilliseconds, 0, s_pollInterval.TotalMilliseconds)));
#pragma warning restore RS0030
                PollInput();
            }
        }
    }

    /// <summary>Reads the window's events between frames; what changed is queued for the next frame.</summary>
    internal void PollInput()
    {
        Raylib.PollInputEvents();
        _input.Sample();
    }

    /// <summary>Draws one more frame and saves it as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        _renderer.CaptureNextFrame(path);
        RunFrame();
        if (!File.Exists(path))
            throw new IOException($"The screenshot '{path}' was not written. See the log for the reason.");
    }

    protected override void Release()
    {
        if (!_ownsWindow)
            return;
        _ownsWindow = false;
        _audio?.Dispose();
        _renderer?.Dispose();
        _fonts?.Dispose();
        Raylib.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }

    private void OpenWindow(WindowOptions window)
    {
        // The window library ends the process when it finds no display, so look first.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(display)
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new InvalidOperationException("There is no display to open the window on (DISPLAY is not set). "
                + "Run with --headless, or under xvfb-run -a.");
        }
        using var held = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(display) ? X11Display.Open() : null;
        if (held is { Answers: false })
        {
            throw new InvalidOperationException($"The display '{display}' does not answer: no X server runs there, or it refuses this program. "
                + "Start one, run under xvfb-run -a, or run with --headless.");
        }
        if (Interlocked.Exchange(ref s_open, 1) == 1)
            throw new InvalidOperationException("A desktop window is already open in this process; dispose it before opening another.");
        NativeLog.Install();
        NativeLog.Clear();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(window.Width, window.Height, window.Title);
        if (!Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref s_open, 0);
            throw new InvalidOperationException("The window could not be opened. Run with --headless to go without one. "
                + "The window library said:\n" + NativeLog.Lines);
        }
        _ownsWindow = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        // The frame rate is kept by Run, which polls the window while it waits.
        Raylib.SetTargetFPS(0);
    }
}
