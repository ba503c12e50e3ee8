using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Steps every motion of one host, once per frame before the behaviours' per-frame calls, in the
/// order they were started. It joins its host when the host's first motion starts.
/// </summary>
internal sealed class MotionRunner : EngineSystem
{
    private static readonly ConditionalWeakTable<Host, MotionRunner> s_runners = new();

    private readonly FrameTime _time;
    private readonly List<Motion> _motions = [];

    private MotionRunner(Host host) => _time = host.Time;

    public static MotionRunner Of(Host host) => s_runners.GetValue(host, static h =>
    {
        var runner = new MotionRunner(h);
        h.AddSystem(runner);
        return runner;
    });

    /// <summary>Motions not yet over, the ones started during this frame's pass included.</summary>
    public int Count => _motions.Count;

    public void Add(Motion motion) => _motions.Add(motion);

    /// <summary>Stops every active motion bound to <paramref name="target"/>; how many it stopped.</summary>
    public int StopAll(object target)
    {
        int stopped = 0;
        foreach (var motion in _motions)
        {
            if (motion.IsActive && ReferenceEquals(motion.Target, target))
            {
                motion.Stop();
                stopped++;
            }
        }
        return stopped;
    }

    public override void BeforeUpdate() => StepAll(_time.DeltaTime, _time.UnscaledDeltaTime);

    // Motions that callbacks start during the pass are appended behind the ones being stepped and
    // wait for the next pass; motions that end are squeezed out in place, keeping the order.
    internal void StepAll(float scaledDelta, float realDelta)
    {
        int count = _motions.Count;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var motion = _motions[i];
            if (StepGuarded(motion, scaledDelta, realDelta))
                _motions[kept++] = motion;
        }
        for (int i = count; i < _motions.Count; i++)
            _motions[kept++] = _motions[i];
        _motions.RemoveRange(kept, _motions.Count - kept);
    }

    private static bool StepGuarded(Motion motion, float scaledDelta, float realDelta)
    {
        try
        {
            return motion.Step(scaledDelta, realDelta);
        }
        catch (Exception e)
        {
            motion.Drop();
            Log.Error($"A motion failed and was stopped: {e}");
            return false;
        }
    }
}
