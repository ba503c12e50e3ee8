using System.Collections;

namespace Engine.Core;

/// <summary>Holds the host's running routines and resumes them once per frame.</summary>
internal sealed class RoutineScheduler(FrameTime time)
{
    private readonly List<Routine> _routines = [];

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

    public void ResumeAll()
    {
        // Routines started while resuming wait for the next frame; their first run already happened.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
            _routines[i].Step(time, firstRun: false);
        _routines.RemoveAll(static r => !r.IsRunning);
    }
}
