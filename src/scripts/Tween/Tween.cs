using System.Runtime.CompilerServices;
using Engine.Core;

namespace MyTween;

/// <summary>
/// The driver of every running tween: a behaviour on a scene object "Tween" of its own, made on
/// first use. Each frame it steps every state in order, then completes and removes the states that
/// finished. The object does not survive a scene change; its tweens go with it, and the next use
/// makes a fresh driver.
/// </summary>
public class Tween : Behaviour
{
    // One driver per engine host (tests run several hosts side by side).
    private static readonly ConditionalWeakTable<Host, Tween> s_drivers = new();

    public List<TweenState>? tweenStates;

    public List<TweenState>? removeTweenState;

    private readonly List<TweenState> _failed = [];

    // Every tween is the game's, made by its scripts or their behaviours: a game's module that
    // unloads takes them all, and the next use makes a fresh driver.
    static Tween() => CodeRuntime.ModuleUnloading += _ =>
    {
        if (Host.CurrentOrNull is { } host && s_drivers.TryGetValue(host, out var driver))
        {
            driver.tweenStates?.Clear();
            driver.removeTweenState?.Clear();
            driver._failed.Clear();
            s_drivers.Remove(host);
        }
    };

    public static Tween Instance
    {
        get
        {
            if (instance is { Exists: true } driver)
                return driver;
            driver = new SceneObject("Tween").AddComponent<Tween>();
            driver.Init();
            instance = driver;
            return driver;
        }
    }

    private static Tween? instance
    {
        get => s_drivers.TryGetValue(Host.Current, out var driver) ? driver : null;
        set => s_drivers.AddOrUpdate(Host.Current, value!);
    }

    public void Init()
    {
        tweenStates = [];
        removeTweenState = [];
    }

    public void AddTweenState(TweenState state) => tweenStates?.Add(state);

    /// <summary>Marks a running state as finished: it completes and leaves in the next removal pass.</summary>
    public void RemoveTweenState(TweenState state)
    {
        if (tweenStates is not null && tweenStates.Contains(state))
            removeTweenState?.Add(state);
    }

    protected override void OnUpdate()
    {
        if (tweenStates is null || removeTweenState is null)
            return;
        // States added during the pass wait for the next one, and so do marks made while
        // completing: each part works only on the entries it started with.
        int running = tweenStates.Count;
        float deltaTime = GameTime.DeltaTime;
        float realTime = (float)GameTime.RealTimeSinceStartup;
        StepAll(running, deltaTime, realTime);
        if (_failed.Count > 0)
        {
            foreach (var state in _failed)
                tweenStates.Remove(state);
            _failed.Clear();
        }

        int marked = removeTweenState.Count;
        if (tweenStates.Count > 0)
        {
            for (int i = 0; i < marked; i++)
                Complete(removeTweenState[i]);
        }
        removeTweenState.RemoveRange(0, marked);
    }

    // A state that fails is taken out without its completion, so one broken script neither stops
    // the others nor fails again every frame. The try sits outside the loop to keep the loop tight.
    private void StepAll(int running, float deltaTime, float realTime)
    {
        var states = tweenStates!;
        int i = 0;
        while (i < running)
        {
            try
            {
                for (; i < running; i++)
                    states[i].Step(deltaTime, realTime);
            }
            catch (Exception e)
            {
                Log.Error($"A tween failed and was removed: {e}");
                _failed.Add(states[i]);
                i++;
            }
        }
    }

    private void Complete(TweenState state)
    {
        if (!tweenStates!.Contains(state))
            return;
        try
        {
            state.CompletCallBack();
        }
        catch (Exception e)
        {
            Log.Error($"A tween's completion failed: {e}");
        }
        tweenStates.Remove(state);
    }
}
