using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Every mouse button press and release on the X display, one by one, and where the pointer is.
/// The window library keeps one state per button per poll, so a press and release between two
/// polls vanish from it; this reads the X Input extension's raw events, which any client may
/// select on the root window, on a connection of its own. Raw events carry no position: the caller
/// places each where the pointer is when it is read, which is where a click that does not move
/// happened. Key presses and pointer motion are selected too, only so that a wait on
/// <see cref="ConnectionHandle"/> ends when input comes.
/// </summary>
internal sealed unsafe partial class X11Pointer : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int AllMasterDevices = 1;
    private const int RawKeyPress = 13;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int RawMotion = 17;
    private const int QueuedAlready = 0;

    private nint _display;
    private readonly nuint _root;
    private readonly int _opcode;

    private X11Pointer(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _root = XDefaultRootWindow(display);
        ConnectionHandle = XConnectionNumber(display);
    }

    /// <summary>The connection's socket, readable when an event is on its way.</summary>
    public int ConnectionHandle { get; }

    /// <summary>
    /// Opens the connection, or gives null with the reason where there is no X display, no X Input
    /// library or a server without raw events for every client (version 2.1 and later).
    /// </summary>
    public static X11Pointer? TryOpen(out string? whyNot)
    {
        nint display = 0;
        try
        {
            display = XOpenDisplay(0);
            if (display == 0)
            {
                whyNot = "there is no X display";
                return null;
            }
            int opcode, firstEvent, firstError;
            if (XQueryExtension(display, "XInputExtension"u8, &opcode, &firstEvent, &firstError) == 0)
            {
                whyNot = "the X server has no X Input extension";
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                whyNot = $"the X server's X Input extension is version {major}.{minor}, older than 2.1";
                XCloseDisplay(display);
                return null;
            }
            var pointer = new X11Pointer(display, opcode);
            pointer.Select();
            whyNot = null;
            return pointer;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0)
                XCloseDisplay(display);
            whyNot = "the X Input library (libXi.so.6) is not installed";
            return null;
        }
    }

    /// <summary>Whether events were read from the socket but not yet taken, so waiting on it would miss them.</summary>
    public bool HasQueued => XEventsQueued(_display, QueuedAlready) > 0;

    /// <summary>
    /// Takes every event that has arrived; the button presses and releases go to <paramref name="into"/>
    /// in order. Returns whether any input at all came.
    /// </summary>
    public bool Read(List<RawButton> into)
    {
        bool any = false;
        var cookie = stackalloc byte[EventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, cookie);
            any = true;
            var c = (EventCookie*)cookie;
            if (c->Type != GenericEvent || c->Extension != _opcode || XGetEventData(_display, c) == 0)
                continue;
            if (c->EvType is RawButtonPress or RawButtonRelease)
                into.Add(new RawButton(((RawEvent*)c->Data)->Detail, c->EvType == RawButtonPress));
            XFreeEventData(_display, c);
        }
        return any;
    }

    /// <summary>The pointer's position on the whole screen, in pixels from the top-left.</summary>
    public (int X, int Y) Position()
    {
        nuint root, child;
        int rootX, rootY, windowX, windowY;
        uint mask;
        XQueryPointer(_display, _root, &root, &child, &rootX, &rootY, &windowX, &windowY, &mask);
        return (rootX, rootY);
    }

    public void Dispose()
    {
        if (_display != 0)
            XCloseDisplay(_display);
        _display = 0;
    }

    private void Select()
    {
        var bits = stackalloc byte[MaskBytes];
        foreach (int type in (ReadOnlySpan<int>)[RawKeyPress, RawButtonPress, RawButtonRelease, RawMotion])
            bits[type >> 3] |= (byte)(1 << (type & 7));
        var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = MaskBytes, Mask = bits };
        XISelectEvents(_display, _root, &mask, 1);
        XFlush(_display);
    }

    // Room for any event the library hands back (its event union is 24 longs).
    private const int EventSize = 24 * 8;
    private const int MaskBytes = 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    // The leading fields of a raw event; the valuators that follow are not read.
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport(X11)]
    private static partial int XQueryExtension(nint display, ReadOnlySpan<byte> name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XEventsQueued(nint display, int mode);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, byte* evt);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, EventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, EventCookie* cookie);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(nint display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* windowX, int* windowY, uint* mask);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, int* major, int* minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}

/// <summary>An X button number (1 left, 2 middle, 3 right, 4 and 5 the wheel, 8 back) going down or up.</summary>
internal readonly record struct RawButton(int Button, bool Pressed);
