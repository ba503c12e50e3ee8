using System.Collections;

namespace Engine.Core;

/// <summary>
/// A running frame routine. Yield null to wait one frame, a <see cref="WaitSeconds"/>, a
/// <see cref="WaitInstruction"/>, another <see cref="Routine"/> to wait for it to end, or an
/// <see cref="IEnumerator"/> to run it nested and resume when it ends.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private List<Routine>? _waiters;
    private object? _wait;
    private double _resumeAt;
    private int _yieldFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>The work the routine waits on, when its wait names one.</summary>
    internal Task? AwaitedWork => IsRunning && _wait is WaitInstruction w ? w.Completion : null;

    /// <summary>True when the routine waits on work and its wait is over.</summary>
    internal bool IsReadyToContinue => IsRunning && _wait is WaitInstruction w && !KeepWaiting(w);

    /// <summary>Ends the routine; its pending finally blocks run.</summary>
    public void Stop()
    {
        IsRunning = false;
        _wait = null;
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    Log.Error($"Stopping a routine on {Owner} failed: {e}");
                }
            }
        }
    }

    // Advances the routine as far as it goes this frame.
    internal void Step(FrameTime time, bool firstRun)
    {
        if (!IsRunning)
            return;
        if (!Owner.Exists || !Owner.SceneObject.ActiveInHierarchy)
        {
            Stop();
            return;
        }
        if (!firstRun && IsWaiting(time))
            return;

        _wait = null;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"A routine on {Owner} failed: {e}");
                Stop();
                return;
            }
            if (!IsRunning)
                return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            Wait(top.Current, time);
            return;
        }
        IsRunning = false;
        ResumeWaiters(time);
    }

    // Routines waiting for this one go on in the same frame it ends.
    private void ResumeWaiters(FrameTime time)
    {
        if (_waiters is null)
            return;
        var waiters = _waiters;
        _waiters = null;
        foreach (var waiter in waiters)
        {
            if (waiter._wait == this)
                waiter.Step(time, firstRun: false);
        }
    }

    private void Wait(object? instruction, FrameTime time)
    {
        _wait = instruction;
        _yieldFrame = time.FrameCount;
        switch (instruction)
        {
            case WaitSeconds s:
                _resumeAt = time.Time + s.Seconds;
                break;
            case WaitRealSeconds r:
                _resumeAt = time.RealTimeSinceStartup + r.Seconds;
                break;
            case Routine { IsRunning: true } other:
                (other._waiters ??= []).Add(this);
                break;
        }
    }

    /// <summary>
    /// Real seconds until the routine can go on, for a host that waits while nothing moves: a timed
    /// wait's remainder, infinity when it waits for another routine, zero for the rest (which are
    /// asked every frame).
    /// </summary>
    internal double SecondsUntilResume(FrameTime time)
    {
        if (!IsRunning)
            return double.PositiveInfinity;
        return _wait switch
        {
            WaitSeconds => time.TimeScale > 0f ? Math.Max(0, (_resumeAt - time.Time) / time.TimeScale) : double.PositiveInfinity,
            WaitRealSeconds => Math.Max(0, _resumeAt - time.RealTimeSinceStartup),
            Routine { IsRunning: true } => double.PositiveInfinity,
            _ => 0,
        };
    }

    private bool IsWaiting(FrameTime time) => _wait switch
    {
        WaitSeconds => time.Time < _resumeAt,
        WaitRealSeconds => time.RealTimeSinceStartup < _resumeAt,
        WaitInstruction w => KeepWaiting(w),
        Routine other => other.IsRunning,
        _ => time.FrameCount <= _yieldFrame,
    };

    private bool KeepWaiting(WaitInstruction wait)
    {
        try
        {
            return wait.KeepWaiting;
        }
        catch (Exception e)
        {
            Log.Error($"A wait in a routine on {Owner} failed: {e}");
            Stop();
            return true;
        }
    }
}
