using System.Diagnostics;

namespace Engine.Core;

/// <summary>
/// A host without a window. By default its clock moves only when frames are stepped, so tests are
/// deterministic; given a <see cref="SystemClock"/> it runs in real time. Like the desktop host it
/// runs the <see cref="InputAndCamerasSystem"/>; the rest (the UI's, say) its maker adds.
/// </summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost(HostOptions options) : this(options, options.Clock ?? new ManualClock()) { }

    private HeadlessHost(HostOptions options, IClock clock) : base(options, clock)
    {
        Clock = clock;
        AddSystem(new InputAndCamerasSystem(this));
    }

    public IClock Clock { get; }

    /// <summary>How far a step moves a manual clock.</summary>
    public TimeSpan FrameInterval { get; set; } = TimeSpan.FromSeconds(1.0 / 60.0);

    /// <summary>Runs frames, moving a manual clock by <see cref="FrameInterval"/> before each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            (Clock as ManualClock)?.Advance(FrameInterval);
            RunFrame();
        }
    }

    /// <summary>Moves a manual clock without running a frame.</summary>
    public void Advance(TimeSpan by) =>
        (Clock as ManualClock ?? throw new InvalidOperationException("This host runs on a real clock; only a manual clock can be moved.")).Advance(by);

    /// <summary>Steps frames until the condition holds; false if it still does not after this many frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps frames until the condition holds or the real-time limit passes, yielding the thread
    /// briefly between frames so that sockets and other threads can make progress.
    /// </summary>
    public bool StepUntil(Func<bool> condition, TimeSpan realTimeLimit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < realTimeLimit)
        {
            if (condition())
                return true;
            Step();
#pragma warning disable RS0030 // the caller's own loop: it gives the work the condition waits on a moment between frames
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
        return condition();
    }

    /// <summary>Runs frames at the given rate until the application quits or the token is cancelled.</summary>
    public void RunRealTime(double framesPerSecond, CancellationToken cancel = default)
    {
        var interval = TimeSpan.FromSeconds(1.0 / framesPerSecond);
        var watch = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        PacedFrameInterval = interval;
        try
        {
            while (!IsQuitRequested && !cancel.IsCancellationRequested)
            {
                Step();
                if (IsQuitRequested)
                    break;
                next += interval;
                var wait = next - watch.Elapsed;
#pragma warning disable RS0030 // the host paces its own frames on its own thread
                if (wait > TimeSpan.Zero)
                    Thread.Sleep(wait);
#pragma warning restore RS0030
                else
                    next = watch.Elapsed;
            }
        }
        finally
        {
            PacedFrameInterval = TimeSpan.Zero;
        }
    }
}
