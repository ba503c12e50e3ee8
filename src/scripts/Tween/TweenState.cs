using Engine.Core;
using static MyTween.Ease;

namespace MyTween;

/// <summary>
/// One running tween: it is registered with the driver as it is made and is stepped on every pass
/// of the driver until its last cycle ends or it is removed. Its apply step (<see cref="LerpFunc"/>)
/// turns the state into a value on the target; without one, the tween still keeps time and calls
/// its callbacks, which makes it a timer.
/// </summary>
public class TweenState
{
    public LoopType LoopType = LoopType.Once;

    /// <summary>Cycles still to run, this one included; 0 runs forever.</summary>
    public uint Loop = 1;

    /// <summary>Seconds one cycle lasts; zero or less ends the cycle on its first step.</summary>
    public float TweenTime;

    /// <summary>Seconds into the current cycle.</summary>
    public float CurTime;

    /// <summary>Real time since start-up at which the current cycle began (real-time tweens only).</summary>
    public float StartTime;

    public object StartState;

    public object EndState;

    public bool IgnoreTimeScale;

    public EaseType easeType = EaseType.Liner;

    public Action? OnStartCallBack;

    public Action<float>? OnUpdateCallBack;

    public Action? OnCompletCallBack;

    public Action<TweenState>? LerpFunc;

    public TweenState(object startState, object endState, float tweenTime, float startTime, bool ignoreTimeScale)
    {
        StartState = startState;
        EndState = endState;
        TweenTime = tweenTime;
        StartTime = startTime;
        IgnoreTimeScale = ignoreTimeScale;
        Tween.Instance.AddTweenState(this);
    }

    public TweenState SetEaseType(EaseType type)
    {
        easeType = type;
        return this;
    }

    public TweenState SetLoop(uint loop, LoopType loopType)
    {
        Loop = loop;
        LoopType = loopType;
        return this;
    }

    public TweenState OnStart(Action? OnStart)
    {
        OnStartCallBack = OnStart;
        return this;
    }

    public TweenState OnUpdate(Action<float>? OnUpdate)
    {
        OnUpdateCallBack = OnUpdate;
        return this;
    }

    public TweenState OnComplete(Action? OnComplet)
    {
        OnCompletCallBack = OnComplet;
        return this;
    }

    public TweenState SetLerp(Action<TweenState>? LerpFunc)
    {
        this.LerpFunc = LerpFunc;
        return this;
    }

    /// <summary>
    /// Share of the cycle that <paramref name="elapsed"/> covers, unclamped; a cycle of no length
    /// is over at once.
    /// </summary>
    public static float Ratio(float elapsed, float duration) => duration > 0f ? elapsed / duration : 1f;

    /// <summary>One step: advances the clock, applies the value, and handles a cycle's end.</summary>
    public void Step() => Step(GameTime.DeltaTime, (float)GameTime.RealTimeSinceStartup);

    // The driver reads the frame time and the real time once per pass and hands them to every state.
    internal void Step(float deltaTime, float realTime)
    {
        if (CurTime == 0f)
            OnStartCallBack?.Invoke();
        float prev = CurTime;
        CurTime = IgnoreTimeScale ? realTime - StartTime : prev + deltaTime;
        LerpFunc?.Invoke(this);
        OnUpdateCallBack?.Invoke(CurTime - prev);
        if (Ratio(CurTime, TweenTime) < 1f)
            return;

        if (LoopType == LoopType.PingPong)
            (StartState, EndState) = (EndState, StartState);
        if (Loop == 1)
        {
            Tween.Instance.RemoveTweenState(this);
            return;
        }
        CurTime = 0f;
        StartTime = realTime;
        if (Loop != 0)
            Loop--;
    }

    internal void CompletCallBack() => OnCompletCallBack?.Invoke();
}
