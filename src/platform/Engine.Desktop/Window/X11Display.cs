using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Asks the X display the window library is about to use whether it answers: the library ends
/// the process when it cannot reach one.
/// </summary>
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";

    /// <summary>True when the display opens, or when there is no X library here to ask.</summary>
    public static bool Answers()
    {
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
                return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true; // the window library then says what it finds
        }
    }

    [LibraryImport(Library)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(nint display);
}
