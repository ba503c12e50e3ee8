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

    // Motions are started by the game's scripts and their behaviours only: all go with its module.
    static MotionRunner() => CodeRuntime.ModuleUnloading += _ =>
    {
        if (Host.CurrentOrNull is { } host && s_runners.TryGetValue(host, out var runner))
            runner._motions.Clear();
    };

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

    public override bool WantsNextFrame => _motions.Count > 0;

    public override void BeforeUpdate() => StepAll(_time.DeltaTime, _time.UnscaledDeltaTime);

    // Motions that callbacks start during the pass are appended behind the ones being stepped and
    // wait for the next pass; motions that end are squeezed out in place, keeping the order. The try
    // sits outside the loop so the loop itself stays tight; a motion that fails is dropped and the
    // walk goes on from the next one.
    internal void StepAll(float scaledDelta, float realDelta)
    {
        int count = _motions.Count;
        int kept = 0;
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var motion = _motions[i];
                    if (!motion.Step(scaledDelta, realDelta))
                        continue;
                    // Until a motion ends, every one stays where it is.
                    if (kept != i)
                        _motions[kept] = motion;
                    kept++;
                }
            }
            catch (Exception e)
            {
                _motions[i].Drop();
                Log.Error($"A motion failed and was stopped: {e}");
                i++;
            }
        }
        for (i = count; i < _motions.Count; i++)
            _motions[kept++] = _motions[i];
        _motions.RemoveRange(kept, _motions.Count - kept);
    }
}
