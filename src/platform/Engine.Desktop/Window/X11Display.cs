using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// A connection to the X display the window library is about to use, opened first to learn
/// whether it answers (the library ends the process when it cannot reach one) and held until the
/// window is open: a bare X server resets when its last client leaves, and refuses whoever
/// connects meanwhile.
/// </summary>
internal sealed partial class X11Display : IDisposable
{
    private const string Library = "libX11.so.6";
    private nint _display;

    private X11Display(nint display) => _display = display;

    /// <summary>Whether the display answered; true too when there is no X library here to ask.</summary>
    public bool Answers { get; private init; }

    public static X11Display Open()
    {
        try
        {
            nint display = XOpenDisplay(0);
            return new X11Display(display) { Answers = display != 0 };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new X11Display(0) { Answers = true }; // the window library then says what it finds
        }
    }

    public void Dispose()
    {
        if (_display != 0)
            XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport(Library)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(nint display);
}
