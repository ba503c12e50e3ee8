using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A window being opened on a thread of its own, so a program gets on with its own start-up
/// meanwhile: the opening is mostly the GL driver's loading, a tenth of a second of native code. The
/// <see cref="DesktopHost"/> that takes it makes its GL context current on the frame thread; the
/// window is closed on the thread that opened it, where the window library holds it current. One
/// window per process; disposing an opening no host took closes its window.
/// </summary>
public sealed partial class WindowOpening : IDisposable
{
    private const string GlLibrary = "libGL.so.1";
    private static int s_open;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _opened = new();
    private readonly ManualResetEventSlim _closing = new();
    private X11Display? _held;
    private Exception? _failure;
    private ExecutionContext? _closeFlow;
    private nint _display, _drawable, _context;
    private bool _disposed;

    private WindowOpening(WindowOptions window, X11Display? held)
    {
        Options = window;
        _held = held;
        _thread = new Thread(OpenAndHold) { IsBackground = true, Name = "Window" };
        _thread.Start();
    }

    public WindowOptions Options { get; }

    /// <summary>
    /// Starts opening the window. Throws at once when there is no display to open it on, or a window
    /// is already open in this process; a window that fails to open says why when a host takes it.
    /// </summary>
    public static WindowOpening Begin(WindowOptions window)
    {
        var held = AnsweringDisplay();
        if (Interlocked.Exchange(ref s_open, 1) == 1)
        {
            held?.Dispose();
            throw new InvalidOperationException("A desktop window is already open in this process; dispose it before opening another.");
        }
        NativeLog.Install();
        NativeLog.Hold();
        return new WindowOpening(window, held);
    }

    /// <summary>Waits until the window is open and makes its GL context current on the calling thread.</summary>
    internal void TakeOver()
    {
        if (_disposed)
            throw _failure ?? new ObjectDisposedException(nameof(WindowOpening));
        _opened.Wait();
        NativeLog.WriteHeld();
        if (_failure is not null)
        {
            Dispose();
            throw _failure;
        }
        _closeFlow = ExecutionContext.Capture();
        if (MakeCurrent(_display, _drawable, _context) == 0)
        {
            Dispose();
            throw new InvalidOperationException("The window opened, but its drawing could not be moved to the thread that runs the frames. Run with --headless to go without one.");
        }
    }

    /// <summary>Closes the window (once open) on its own thread, taking its GL context from the calling thread first.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _opened.Wait();
        if (_failure is null && GetCurrentContext() == _context)
            MakeCurrent(_display, 0, 0);
        _closing.Set();
        _thread.Join();
        _opened.Dispose();
        _closing.Dispose();
        Interlocked.Exchange(ref s_open, 0);
    }

    private void OpenAndHold()
    {
        try
        {
            Open();
            (_display, _drawable, _context) = (GetCurrentDisplay(), GetCurrentDrawable(), GetCurrentContext());
            MakeCurrent(_display, 0, 0);
        }
        catch (Exception e)
        {
            _failure = e;
        }
        finally
        {
            _held?.Dispose();
            _held = null;
        }
        _opened.Set();
        _closing.Wait();
        if (_failure is not null)
            return;
        MakeCurrent(_display, _drawable, _context);
        if (_closeFlow is { } flow)
            ExecutionContext.Run(flow, static _ => Raylib.CloseWindow(), null);
        else
            Raylib.CloseWindow();
    }

    private void Open()
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened. Run with --headless to go without one. "
                + "The window library said:\n" + NativeLog.Lines);
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        // The frame rate is kept by the host's loop, which polls the window while it waits.
        Raylib.SetTargetFPS(0);
    }

    // The window library ends the process when it finds no display, so look first; the display is
    // held until the window is open: a bare X server resets when its last client leaves.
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

    [LibraryImport(GlLibrary, EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [LibraryImport(GlLibrary, EntryPoint = "glXGetCurrentDrawable")]
    private static partial nint GetCurrentDrawable();

    [LibraryImport(GlLibrary, EntryPoint = "glXGetCurrentContext")]
    private static partial nint GetCurrentContext();

    [LibraryImport(GlLibrary, EntryPoint = "glXMakeCurrent")]
    private static partial int MakeCurrent(nint display, nint drawable, nint context);
}
