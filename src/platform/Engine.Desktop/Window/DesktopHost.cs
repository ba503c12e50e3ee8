using System.Diagnostics;
using Engine.Core;
using Engine.Ui;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A host with a native window: the same frame loop as the headless host, on the real clock, with
/// the window's input, clipboard and drawing plugged in. One window per process.
/// <para>While the window has shown the same for a moment, no input comes and nothing is due, it
/// waits for input, a wake from another thread or the next timed routine instead of running
/// frames, and at most <see cref="IdleFrameInterval"/>: per-frame calls that watch the clock by
/// themselves still run that often.</para>
/// </summary>
public sealed class DesktopHost : Host
{
    private static int s_open;
    private static readonly TimeSpan s_pollInterval = TimeSpan.FromMilliseconds(2);
    private readonly WindowRenderer _renderer;
    private readonly FontStack _fonts;
    private readonly WindowInput _input;
    private readonly InputState _inputState;
    private readonly TimeSpan _frameInterval;
    private readonly int _stillFramesBeforeIdle;
    private readonly DesktopAudio _audio;
    private readonly FrameWait _wait = new();
    private bool _ownsWindow;

    /// <summary>The longest a window that shows nothing new waits between frames.</summary>
    public static readonly TimeSpan IdleFrameInterval = TimeSpan.FromMilliseconds(100);

    // How long the window shows the same before it waits: longer than an animation holds a picture.
    private static readonly TimeSpan s_stillBeforeIdle = TimeSpan.FromSeconds(0.5);

    public DesktopHost(HostOptions options, WindowOptions window) : base(options, options.Clock ?? new SystemClock())
    {
        _frameInterval = TimeSpan.FromSeconds(1.0 / window.FramesPerSecond);
        _stillFramesBeforeIdle = (int)Math.Ceiling(s_stillBeforeIdle / _frameInterval);
        PacedFrameInterval = _frameInterval;
        Task<FontStack>? fonts = null;
        try
        {
            using var held = AnsweringDisplay();
            if (Interlocked.Exchange(ref s_open, 1) == 1)
                throw new InvalidOperationException("A desktop window is already open in this process; dispose it before opening another.");
            NativeLog.Install();
            NativeLog.Clear();
            // The window's opening is mostly the GL driver's loading; the fonts and the audio device
            // need nothing of it, so they are made on pool threads meanwhile.
            fonts = Task.Run(() => FontDiscovery.Load(options.Settings));
            _audio = new DesktopAudio(this);
            OpenWindow(window);
        }
        catch
        {
            Dispose();
            Loaded(fonts)?.Dispose();
            throw;
        }
        var (vendor, device, memory) = GraphicsInfo.Read();
        Device = Device with { GraphicsVendor = vendor, GraphicsDeviceName = device, GraphicsMemoryMB = memory };
        Clipboard.Use(this, new WindowClipboard());
        _fonts = Loaded(fonts)!;
        TextMetrics.Use(this, _fonts);

        _input = new WindowInput(this);
        _inputState = InputState.Of(this);
        AddSystem(_input);
        AddSystem(new InputAndCamerasSystem(this));
        AddSystem(new PresentationSystem(this));
        Dispatcher.OnWake(_wait.Wake);
        _renderer = new WindowRenderer(this, _fonts);
        AddSystem(_renderer);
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
            WaitForNextFrame(watch, next);
        }
    }

    /// <summary>
    /// Whether the window would now wait for input rather than run the next frame on time; never
    /// without an input socket, as nothing would say that input came.
    /// </summary>
    internal bool IsIdle => _input.InputHandle is not null && _renderer.UnchangedFrames >= _stillFramesBeforeIdle
        && _inputState.IsIdle && TimeUntilNextFrameIsDue() > TimeSpan.Zero;

    // The next frame runs at `next`; an idle window waits longer, until input or a wake comes (and
    // still not before `next`), the next timed routine, or the idle interval. Without an input
    // socket it polls the window every few milliseconds so a short click is seen.
    private void WaitForNextFrame(Stopwatch watch, TimeSpan next)
    {
        var until = next;
        if (IsIdle)
        {
            var due = TimeUntilNextFrameIsDue();
            until = watch.Elapsed + (due < IdleFrameInterval ? due : IdleFrameInterval);
            if (until < next)
                until = next;
        }
        while (watch.Elapsed < until)
        {
            var left = until - watch.Elapsed;
            if (_input.InputHandle is not { } handle)
            {
                _wait.Wait(left < s_pollInterval ? left : s_pollInterval, null);
                _input.Poll();
                continue;
            }
            bool woken = _input.HasUnreadInput || _wait.Wait(left, handle);
            if ((_input.Poll() || woken) && until > next)
                until = next;
        }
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
        // The device may be open while the window failed to.
        _audio?.Dispose();
        if (!_ownsWindow)
            return;
        _ownsWindow = false;
        Dispatcher.OnWake(null);
        _input?.Dispose();
        _wait.Dispose();
        _renderer?.Dispose();
        _fonts?.Dispose();
        Raylib.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }

#pragma warning disable RS0030 // loaded beside the window's opening, before any frame
    private static FontStack? Loaded(Task<FontStack>? fonts) => fonts?.GetAwaiter().GetResult();
#pragma warning restore RS0030

    // The window library ends the process when it finds no display, so look first; the display is
    // held until the window is open.
    private static X11Display? AnsweringDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(display)
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new InvalidOperationException("There is no display to open the window on (DISPLAY is not set). "
                + "Run with --headless, or under xvfb-run -a.");
        }
        var held = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(display) ? X11Display.Open() : null;
        if (held is { Answers: false })
        {
            held.Dispose();
            throw new InvalidOperationException($"The display '{display}' does not answer: no X server runs there, or it refuses this program. "
                + "Start one, run under xvfb-run -a, or run with --headless.");
        }
        return held;
    }

    private void OpenWindow(WindowOptions window)
    {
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
