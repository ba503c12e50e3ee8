using Engine.Core;

/// <summary>
/// Serves, while one runs in the scene, the scripts' delayed and repeating tasks, the escape (back)
/// key hook and touch-drag deltas, all registered statically; and hands out reusable sound sources.
/// </summary>
public sealed class TaskHelper : Behaviour
{
    private const float MinDragSquared = 1e-10f;

    private static readonly List<SoundSource> sourceList = [];
    private static readonly BetterList<GameTaskCell> roundTaskList = new();

    /// <summary>Called on every frame while the escape key is held.</summary>
    public static Action? escapeAction;

    public static event DragScreen? DragDelta;

    // The tasks, hooks and sources are the game's: all go with its module (the list's storage
    // keeps no task either, as its slots past the end would).
    static TaskHelper() => CodeRuntime.ModuleUnloading += _ =>
    {
        escapeAction = null;
        DragDelta = null;
        if (roundTaskList.buffer is { } tasks)
            Array.Clear(tasks);
        roundTaskList.Clear();
        sourceList.Clear();
    };

    /// <summary>A one-shot task due <paramref name="waitMills"/> milliseconds from now.</summary>
    public static GameTaskCell NewTask(float waitMills, Action call) => Add(new GameTaskCell
    {
        call = _ => call(),
        lastInvokeMills = Now() + waitMills / 1000f,
    });

    /// <summary>A one-shot task for the next pass.</summary>
    public static GameTaskCell NewTask(Action call) => NewTask(0f, call);

    /// <summary>A task run every <paramref name="gap"/> milliseconds, first one interval from now; it gets its cell so it can cancel itself.</summary>
    public static GameTaskCell NewRoundTask(float gap, Action<GameTaskCell> call) => Add(new GameTaskCell
    {
        call = call,
        invokeGap = gap / 1000f,
        lastInvokeMills = Now() + gap / 1000f,
        roundTask = true,
    });

    /// <summary>A sound source that is not playing, made on this object when every one is busy; it does not play on creation and does not loop.</summary>
    public SoundSource GetAudioSource()
    {
        // Sources of objects destroyed since (a scene change) can no longer be handed out.
        sourceList.RemoveAll(static s => !s.Exists);
        var source = sourceList.Find(static s => !s.IsPlaying);
        if (source is null)
        {
            source = SceneObject.AddComponent<SoundSource>();
            sourceList.Add(source);
        }
        source.PlayOnCreate = false;
        source.Loop = false;
        return source;
    }

    protected override void OnUpdate()
    {
        RunDueTasks();
        AskForNextDue(SceneObject.Host);
        if (escapeAction is not null && GameInput.GetKey(Key.Escape))
            escapeAction();
        if (DragDelta is not null && GameInput.TouchCount > 0)
        {
            var delta = GameInput.GetTouch(0).Delta;
            if (delta.LengthSquared() >= MinDragSquared)
                DragDelta(delta);
        }
    }

    // Tasks added during the pass lie past its end and wait for the next frame.
    private static void RunDueTasks()
    {
        if (roundTaskList.size == 0)
            return;
        float now = Now();
        int n = roundTaskList.size;
        for (int i = 0; i < n; i++)
        {
            var cell = roundTaskList[i];
            if (cell.end)
            {
                roundTaskList.RemoveAt(i--);
                n--;
            }
            else if (now >= cell.lastInvokeMills)
            {
                if (cell.roundTask)
                {
                    cell.lastInvokeMills = now + cell.invokeGap;
                }
                else
                {
                    roundTaskList.RemoveAt(i--);
                    n--;
                }
                cell.call?.Invoke(cell);
            }
        }
    }

    // A window that waits while nothing moves runs a frame when the next task is due.
    private static void AskForNextDue(Host host)
    {
        float soonest = float.PositiveInfinity;
        for (int i = 0; i < roundTaskList.size; i++)
        {
            if (!roundTaskList[i].end)
                soonest = MathF.Min(soonest, roundTaskList[i].lastInvokeMills);
        }
        if (float.IsFinite(soonest))
            host.WantFrameBy(soonest);
    }

    private static GameTaskCell Add(GameTaskCell cell)
    {
        roundTaskList.Add(cell);
        return cell;
    }

    private static float Now() => (float)GameTime.RealTimeSinceStartup;
}
