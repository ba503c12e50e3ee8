using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Keeps the audio thread from running ahead of real time. A device without a clock of its own
/// (a null sink) takes samples as fast as they come, so the thread that mixes for it never waits
/// and spins a core; mixing through this hook, the thread sleeps once it has mixed more than
/// a quarter second ahead of the wall clock. It counts against the highest rate a device runs at,
/// so a real device, which takes its samples at its own rate, never gets near the lead and never waits.
/// The wait ends early when the hook is taken out, so closing the device does not wait for it.
/// </summary>
internal static unsafe partial class DevicePacing
{
    private const double HighestSampleRate = 192_000;
    private static readonly TimeSpan s_lead = TimeSpan.FromMilliseconds(250);

    private static readonly ManualResetEventSlim s_detaching = new();
    private static long s_start;
    private static long s_frames;

    /// <summary>Mixes through the hook from now on; call once the device is open.</summary>
    public static void Attach()
    {
        s_start = 0;
        s_frames = 0;
        s_detaching.Reset();
        AttachAudioMixedProcessor(&Pace);
    }

    /// <summary>Takes the hook out; call before the device closes.</summary>
    public static void Detach()
    {
        // The hook waits inside the library's mixing lock, which taking it out needs.
        s_detaching.Set();
        DetachAudioMixedProcessor(&Pace);
    }

    // On the audio thread, after each mix of `frames` sample frames. A long gap (the device paused,
    // or the machine slept) starts the count again rather than allowing a burst.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pace(void* buffer, uint frames)
    {
        long now = Stopwatch.GetTimestamp();
        if (s_start == 0)
            s_start = now;
        s_frames += frames;
        var ahead = TimeSpan.FromSeconds(s_frames / HighestSampleRate) - Stopwatch.GetElapsedTime(s_start, now);
        if (ahead > s_lead)
        {
            // Only a device without a clock gets here: the window library's audio thread, paced by us.
            s_detaching.Wait(ahead - s_lead / 2);
        }
        else if (ahead < -s_lead)
        {
            s_start = now;
            s_frames = 0;
        }
    }

    [LibraryImport("raylib")]
    private static partial void AttachAudioMixedProcessor(delegate* unmanaged[Cdecl]<void*, uint, void> processor);

    [LibraryImport("raylib")]
    private static partial void DetachAudioMixedProcessor(delegate* unmanaged[Cdecl]<void*, uint, void> processor);
}
