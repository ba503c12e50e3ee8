using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The frame loop's wait between frames: it blocks the thread until the input socket turns
/// readable, another thread calls <see cref="Wake"/>, or the time is up, whichever comes first.
/// Off Linux there is no input socket to wait on, and only a wake ends the wait early.
/// </summary>
internal sealed unsafe partial class FrameWait : IDisposable
{
    private const string Libc = "libc";
    private const short PollIn = 0x001;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    private readonly AutoResetEvent? _portable = OperatingSystem.IsLinux() ? null : new(false);
    private int _wakeHandle = -1;

    public FrameWait()
    {
        if (_portable is not null)
            return;
        _wakeHandle = EventFd(0, NonBlocking | CloseOnExec);
        if (_wakeHandle < 0)
            throw new InvalidOperationException($"The frame loop could not make its wake-up event (error {Marshal.GetLastPInvokeError()}). Raise the process's open-file limit.");
    }

    /// <summary>Ends a wait now or the next one at once; safe on any thread.</summary>
    public void Wake()
    {
        if (_portable is not null)
        {
            _portable.Set();
            return;
        }
        ulong one = 1;
        _ = Write(_wakeHandle, &one, sizeof(ulong));
    }

    /// <summary>Waits as long as <paramref name="limit"/> at most; true when woken or when input came.</summary>
    public bool Wait(TimeSpan limit, int? inputHandle)
    {
        if (_portable is not null)
            return _portable.WaitOne(limit);
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = _wakeHandle, Events = PollIn };
        fds[1] = new PollFd { Fd = inputHandle ?? -1, Events = PollIn };
        int milliseconds = (int)Math.Clamp(Math.Ceiling(limit.TotalMilliseconds), 0, int.MaxValue);
        int ready = Poll(fds, 2, milliseconds);
        if (ready <= 0)
            return false;
        if ((fds[0].Revents & PollIn) != 0)
        {
            ulong count;
            _ = Read(_wakeHandle, &count, sizeof(ulong));
        }
        return true;
    }

    public void Dispose()
    {
        _portable?.Dispose();
        if (_wakeHandle >= 0)
            Close(_wakeHandle);
        _wakeHandle = -1;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport(Libc, EntryPoint = "eventfd", SetLastError = true)]
    private static partial int EventFd(uint initial, int flags);

    [LibraryImport(Libc, EntryPoint = "poll")]
    private static partial int Poll(PollFd* fds, nuint count, int timeoutMilliseconds);

    [LibraryImport(Libc, EntryPoint = "read")]
    private static partial nint Read(int fd, void* buffer, nuint count);

    [LibraryImport(Libc, EntryPoint = "write")]
    private static partial nint Write(int fd, void* buffer, nuint count);

    [LibraryImport(Libc, EntryPoint = "close")]
    private static partial int Close(int fd);
}
