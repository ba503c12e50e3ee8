using System.Collections;
using System.Diagnostics;

namespace Engine.Core;

/// <summary>
/// Holds the host's running routines and resumes them once per frame; then, within the frame's
/// budget, goes on with those whose awaited work has finished meanwhile.
/// </summary>
internal sealed class RoutineScheduler(FrameTime time)
{
    private readonly List<Routine> _routines = [];
    private readonly List<Task> _pending = [];

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        routine.Step(time, firstRun: true);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var routine in _routines)
        {
            if (routine.Owner == owner)
                routine.Stop();
        }
    }

    /// <summary>Real seconds until the first routine can go on; infinity when none runs.</summary>
    public double SecondsUntilNextResume()
    {
        double soonest = double.PositiveInfinity;
        foreach (var routine in _routines)
            soonest = Math.Min(soonest, routine.SecondsUntilResume(time));
        return soonest;
    }

    /// <summary>Resumes every routine; the budget counts from <paramref name="frameStart"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public void ResumeAll(long frameStart, TimeSpan budget)
    {
        // Routines started while resuming wait for the next frame; their first run already happened.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
            _routines[i].Step(time, firstRun: false);
        if (budget > TimeSpan.Zero)
            ContinueFinished(count, frameStart, budget);
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool WaitForAny(TimeSpan limit) => _pending.Count switch
    {
        0 => false,
        1 => ((IAsyncResult)_pending[0]).AsyncWaitHandle.WaitOne(limit), // the usual case, without an array per frame
#pragma warning disable RS0030 // the frame loop's own wait, held to what is left of the frame's routine budget
        _ => Task.WaitAny([.. _pending], limit) >= 0,
#pragma warning restore RS0030
    };

    // Work that a routine waits for often ends moments after it started (a cached bundle, a small
    // download): waiting briefly for it and going on beats losing a whole frame per wait. Only
    // waits with a completion task qualify, so a routine that waits one frame still waits one.
    private void ContinueFinished(int count, long start, TimeSpan budget)
    {
        while (true)
        {
            var left = budget - Stopwatch.GetElapsedTime(start);
            if (left <= TimeSpan.Zero)
                return;
            bool stepped = false;
            _pending.Clear();
            for (int i = 0; i < count; i++)
            {
                var routine = _routines[i];
                if (routine.AwaitedWork is not { } work)
                    continue;
                if (routine.IsReadyToContinue)
                {
                    routine.Step(time, firstRun: false);
                    stepped = true;
                }
                else if (!work.IsCompleted)
                    _pending.Add(work);
            }
            if (stepped)
                continue;
            if (!WaitForAny(left))
                return;
        }
    }
}
