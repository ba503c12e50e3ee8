using System.Diagnostics;
using Engine.Core;
using Engine.Ui;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A host with a native window: the same frame loop as the headless host, on the real clock, with
/// the window's input, clipboard and drawing plugged in. One window per process. A program may
/// begin opening the window (<see cref="WindowOpening.Begin"/>) before it builds the host, to get on
/// with its start-up meanwhile: the host takes the window over at its first frame (or at
/// <see cref="Run"/>), and the device's graphics names are known from then on.
/// <para>While the window has shown the same for a moment, no input comes and nothing is due, it
/// waits for input, a wake from another thread or the next timed routine instead of running
/// frames, and at most <see cref="IdleFrameInterval"/>: per-frame calls that watch the clock by
/// themselves still run that often.</para>
/// </summary>
public sealed class DesktopHost : Host
{
    private static readonly TimeSpan s_pollInterval = TimeSpan.FromMilliseconds(2);
    private readonly WindowRenderer _renderer;
    private readonly FontStack _fonts;
    private readonly WindowInput _input;
    private readonly InputState _inputState;
    private readonly TimeSpan _frameInterval;
    private readonly int _stillFramesBeforeIdle;
    private readonly DesktopAudio _audio;
    private readonly FrameWait _wait = new();
    private readonly WindowOpening? _window;
    private bool _ownsWindow;

    /// <summary>The longest a window that shows nothing new waits between frames.</summary>
    public static readonly TimeSpan IdleFrameInterval = TimeSpan.FromMilliseconds(100);

    // How long the window shows the same before it waits: longer than an animation holds a picture.
    private static readonly TimeSpan s_stillBeforeIdle = TimeSpan.FromSeconds(0.5);

    public DesktopHost(HostOptions options, WindowOptions window) : this(options, window, null)
    {
    }

    /// <summary>A host that takes over a window being opened; disposing the host closes it.</summary>
    public DesktopHost(HostOptions options, WindowOpening window) : this(options, window.Options, window)
    {
    }

    private DesktopHost(HostOptions options, WindowOptions window, WindowOpening? opening) : base(options, options.Clock ?? new SystemClock())
    {
        _frameInterval = TimeSpan.FromSeconds(1.0 / window.FramesPerSecond);
        _stillFramesBeforeIdle = (int)Math.Ceiling(s_stillBeforeIdle / _frameInterval);
        PacedFrameInterval = _frameInterval;
        Task<FontStack>? fonts = null;
        try
        {
            _window = opening ?? WindowOpening.Begin(window);
            // The fonts and the audio device need nothing of the window, so they are made on pool
            // threads while it finishes opening.
            fonts = Task.Run(() => FontDiscovery.Load(options.Settings));
            _audio = new DesktopAudio(this);
        }
        catch
        {
            Dispose();
            Loaded(fonts)?.Dispose();
            throw;
        }
        Clipboard.Use(this, new WindowClipboard(TakeWindow));
        _fonts = Loaded(fonts)!;
        TextMetrics.Use(this, _fonts);

        AddSystem(new WindowTakeOver(this));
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
        TakeWindow();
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

    /// <summary>
    /// Waits until the window is open and takes it over, once: the host's first frame does this,
    /// so a program may build its first scene while the window opens.
    /// </summary>
    public void TakeWindow()
    {
        if (_ownsWindow)
            return;
        _window!.TakeOver();
        _ownsWindow = true;
        var (vendor, device, memory) = GraphicsInfo.Read();
        Device = Device with { GraphicsVendor = vendor, GraphicsDeviceName = device, GraphicsMemoryMB = memory };
    }

    protected override void Release()
    {
        // The device (open even when the window failed to) closes beside the window.
        var audioClosed = Task.Run(() => _audio?.Dispose());
        Dispatcher.OnWake(null);
        _input?.Dispose();
        _wait.Dispose();
        // What the renderer holds lives in the window's GL context, which it has only once taken over.
        if (_ownsWindow)
            _renderer?.Dispose();
        _fonts?.Dispose();
        _window?.Dispose();
#pragma warning disable RS0030 // the host's end, after its last frame
        audioClosed.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    // First of the frame: nothing reads or draws the window before the host has taken it over.
    private sealed class WindowTakeOver(DesktopHost host) : EngineSystem
    {
        public override void ReadInput() => host.TakeWindow();
    }

#pragma warning disable RS0030 // loaded beside the window's opening, before any frame
    private static FontStack? Loaded(Task<FontStack>? fonts) => fonts?.GetAwaiter().GetResult();
#pragma warning restore RS0030
}
