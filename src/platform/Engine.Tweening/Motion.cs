using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// A running animation of a value, started by <see cref="Motions"/> or a shortcut of
/// <see cref="MotionShortcuts"/>. It runs from the moment it is made and is stepped once per
/// frame, before the behaviours' per-frame calls, by the host it was started on; one made during
/// that pass is first stepped in the next frame. Its settings are fluent and may be changed while
/// it runs.
/// <para>Time is the host's scaled frame time unless <see cref="OnRealTime"/> is set; the easing
/// is <see cref="Easing.QuadOut"/> unless <see cref="WithEasing"/> says otherwise. A motion bound
/// to a scene object, a component or a node that is destroyed ends at its next step, without
/// touching the target and without its completion callback.</para>
/// </summary>
public abstract class Motion
{
    private const int Forever = -1;

    private readonly float _duration;
    private float _elapsed;
    private int _cycles = 1;
    private int _cyclesDone;
    private LoopMode _loopMode;
    private bool _begun;
    private Action? _onStep;
    private Action? _onDone;
    private SceneObject? _targetObject;
    private Component? _targetComponent;

    /// <param name="duration">Seconds one cycle lasts; zero or less ends the cycle on the first step.</param>
    protected Motion(float duration)
    {
        _duration = duration > 0f ? duration : 0f;
        MotionRunner.Of(Host.Current).Add(this);
    }

    /// <summary>Seconds one cycle lasts.</summary>
    public float Duration => _duration;

    public MotionState State { get; private set; }

    /// <summary>Running or paused: not yet completed, stopped or dropped.</summary>
    public bool IsActive => State == MotionState.Active;

    public bool IsPaused { get; private set; }

    public Easing Easing { get; private set; } = Easing.QuadOut;

    public bool UsesRealTime { get; private set; }

    /// <summary>The object this motion belongs to, for <see cref="Motions.StopAll"/>; absent unless bound.</summary>
    public object? Target { get; private set; }

    public Motion WithEasing(Easing easing)
    {
        Easing = easing;
        return this;
    }

    /// <summary>Runs <paramref name="cycles"/> cycles in all (−1: forever).</summary>
    public Motion Repeat(int cycles, LoopMode mode = LoopMode.Restart)
    {
        if (cycles is 0 or < Forever)
            throw new ArgumentOutOfRangeException(nameof(cycles), cycles, "A motion runs one or more cycles, or forever with −1.");
        _cycles = cycles;
        _loopMode = mode;
        return this;
    }

    /// <summary>
    /// Binds the motion to <paramref name="target"/>: <see cref="Motions.StopAll"/> of that object
    /// stops it, and if the target is a scene object, component or node, its destroy ends it.
    /// </summary>
    public Motion BindTo(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Target = target;
        _targetComponent = target as Component;
        _targetObject = target switch
        {
            SceneObject obj => obj,
            Node node => node.SceneObject,
            _ => null,
        };
        return this;
    }

    /// <summary>Called after every step, once the new value is written.</summary>
    public Motion EachStep(Action? onStep)
    {
        _onStep = onStep;
        return this;
    }

    /// <summary>Called once, after the last step of the last cycle; never when stopped.</summary>
    public Motion WhenDone(Action? onDone)
    {
        _onDone = onDone;
        return this;
    }

    /// <summary>Measures time on the real clock, whatever the time scale.</summary>
    public Motion OnRealTime(bool realTime = true)
    {
        UsesRealTime = realTime;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    /// <summary>Ends the motion where it is, without its completion callback.</summary>
    public void Stop()
    {
        if (State == MotionState.Active)
            State = MotionState.Stopped;
    }

    internal void Drop() => State = MotionState.Dropped;

    /// <summary>Reads the start value, on the first step.</summary>
    protected abstract void Begin();

    /// <summary>Writes the value at this share of the way from start to end (outside 0 to 1 for curves that overshoot).</summary>
    protected abstract void Apply(float share);

    // False once the motion is over and leaves its runner.
    internal bool Step(float scaledDelta, float realDelta)
    {
        if (State != MotionState.Active)
            return false;
        if (_targetObject is { Exists: false } || _targetComponent is { Exists: false })
        {
            State = MotionState.Dropped;
            return false;
        }
        if (IsPaused)
            return true;
        if (!_begun)
        {
            _begun = true;
            Begin();
        }

        _elapsed += UsesRealTime ? realDelta : scaledDelta;
        if (_elapsed >= _duration && EndCycles())
        {
            Apply(EndsForward(_cycles - 1) ? 1f : 0f);
            _onStep?.Invoke();
            if (State != MotionState.Active)
                return false;
            State = MotionState.Completed;
            _onDone?.Invoke();
            return false;
        }
        Apply(_duration > 0f ? Share(_elapsed / _duration) : 1f);
        _onStep?.Invoke();
        return State == MotionState.Active;
    }

    // Counts the cycles that ended in this step; true when the last one did. Time beyond a cycle's
    // end carries into the next one.
    private bool EndCycles()
    {
        if (_duration <= 0f)
        {
            _elapsed = 0f;
            return _cycles != Forever;
        }
        double ended = Math.Floor(_elapsed / (double)_duration);
        if (_cycles != Forever && _cyclesDone + ended >= _cycles)
        {
            _cyclesDone = _cycles;
            return true;
        }
        // An endless motion only needs to know which way its current cycle runs.
        _cyclesDone = _cycles == Forever ? (int)((_cyclesDone + (long)ended) & 1) : _cyclesDone + (int)ended;
        _elapsed = (float)(_elapsed - ended * _duration);
        if (_elapsed < 0f || _elapsed >= _duration)
            _elapsed = 0f;
        return false;
    }

    private float Share(float progress) =>
        EaseCurves.Evaluate(Easing, EndsForward(_cyclesDone) ? progress : 1f - progress);

    private bool EndsForward(int cycle) => _loopMode == LoopMode.Restart || cycle % 2 == 0;
}
