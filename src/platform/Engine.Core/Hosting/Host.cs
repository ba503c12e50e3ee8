using System.Diagnostics;

namespace Engine.Core;

/// <summary>
/// Runs the frame loop and owns the engine's state: time, scenes, behaviours, routines, log,
/// preferences, resources and the main-thread dispatcher.
/// <para>Each frame: clock, input, posted work, events, first-frame calls, per-frame calls, routines,
/// after-update calls, destroys, a requested scene change, preference save, drawing, the frame's end
/// and a requested quit.</para>
/// <para>The host being built becomes <see cref="Current"/> for its async flow (and the threads
/// started from it), which is how the static facades (<see cref="GameTime"/>, <see cref="Log"/>,
/// <see cref="Scenes"/>...) find it.</para>
/// </summary>
public abstract class Host : IDisposable
{
    private static readonly AsyncLocal<Host?> s_current = new();

    private readonly Host? _previous;
    private readonly ILogSink[] _logSinks;
    private readonly LogFileSink? _logFile;
    private readonly List<EngineSystem> _systems = [];
    private readonly BehaviourList _updaters = new();
    private readonly BehaviourList _lateUpdaters = new();
    private readonly BehaviourList _all = new();
    private List<Behaviour> _startQueue = [];
    private List<Behaviour> _startBuffer = [];
    private readonly List<object> _destroyQueue = [];
    private readonly List<object> _destroyBuffer = [];
    private bool _quitNotified;
    private bool _disposed;
    private TimeSpan? _lastFrameTail;
    private double _frameWantedBy = double.PositiveInfinity;

    protected Host(HostOptions options, IClock clock)
    {
        Options = options;
        DataFolder.Create(options.DataFolder);
        LogRecords = new MemoryLogSink(options.LogLinesKept);
        _logFile = options.LogFile is { } file ? new LogFileSink(file) : null;
        _logSinks = [.. options.ConsoleLog ? [ConsoleLogSink.Instance] : Array.Empty<ILogSink>(), LogRecords, .. _logFile is null ? Array.Empty<ILogSink>() : [_logFile]];
        _previous = s_current.Value;
        s_current.Value = this;

        Time = new FrameTime(clock);
        Random = options.RandomSeed is { } seed ? new GameRandom(seed) : new GameRandom();
        Device = options.Device ?? DeviceInfo.ReadFromMachine();
        Resources = new BuiltInResources(options.ResourcesFolder);
        Dispatcher = new MainThreadDispatcher();
        Routines = new RoutineScheduler(Time);
        Scenes = new SceneManager(this, options.BuildList);
        Preferences = new PreferenceStore(options.DataFolder);
    }

    /// <summary>The host of the calling flow.</summary>
    public static Host Current => s_current.Value
        ?? throw new InvalidOperationException("No engine host is running here: create a HeadlessHost (or the desktop host) first.");

    public static Host? CurrentOrNull => s_current.Value;

    /// <summary>The settings of the host of the calling flow; none when no host runs here.</summary>
    public static IReadOnlyDictionary<string, string> CurrentSettings => CurrentOrNull?.Options.Settings ?? HostOptions.NoSettings;

    public HostOptions Options { get; }

    /// <summary>Raised after a behaviour's call threw (the failure is logged first); the frame goes on.</summary>
    public event Action<Behaviour, Exception>? BehaviourFailed;

    /// <summary>Raised once a frame has wholly run and been drawn, before a quit asked for is carried out.</summary>
    public event Action? FrameEnded;

    public FrameTime Time { get; }

    public SceneManager Scenes { get; }

    public GameRandom Random { get; }

    public DeviceInfo Device { get; set; }

    public PreferenceStore Preferences { get; }

    public BuiltInResources Resources { get; }

    public MainThreadDispatcher Dispatcher { get; }

    /// <summary>The latest lines logged while this host ran (<see cref="HostOptions.LogLinesKept"/> of them).</summary>
    public MemoryLogSink LogRecords { get; }

    internal IReadOnlyList<ILogSink> LogSinks => _logSinks;

    internal RoutineScheduler Routines { get; }

    public bool IsQuitRequested { get; private set; }

    public bool IsFocused { get; private set; } = true;

    /// <summary>Adds a system; one added during a frame takes part from its next phase on.</summary>
    public void AddSystem(EngineSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : EngineSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Loads the first scene of the build list, if there is one. Call once before the first frame.</summary>
    public void Start()
    {
        Dispatcher.BindToCurrentThread();
        if (Scenes.BuildList.Count > 0)
        {
            Scenes.Load(0);
            Scenes.ApplyPendingLoad();
        }
    }

    public void RequestQuit() => IsQuitRequested = true;

    /// <summary>Tells every running behaviour that the application gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        if (IsFocused == focused)
            return;
        IsFocused = focused;
        TellFocus(focused);
        if (!focused)
            Preferences.Save();
    }

    // Apart from SetFocus, which the window calls every frame, so the closure is only made on a change.
    private void TellFocus(bool focused) => _all.ForEach(b => b.CallFocusChanged(focused));

    /// <summary>
    /// How long the host may wait before its next frame if no input comes: zero while work is
    /// posted, a system animates or a routine is asked every frame; the time to the first timed
    /// routine wait or frame asked for with <see cref="WantFrameBy"/>; <see cref="TimeSpan.MaxValue"/>
    /// when nothing is due. What the game's per-frame calls do by themselves is not known here: a
    /// host that waits also caps the wait.
    /// </summary>
    public TimeSpan TimeUntilNextFrameIsDue()
    {
        if (Dispatcher.HasWork || _startQueue.Count > 0)
            return TimeSpan.Zero;
        for (int i = 0; i < _systems.Count; i++)
        {
            if (_systems[i].WantsNextFrame)
                return TimeSpan.Zero;
        }
        double seconds = Math.Min(Routines.SecondsUntilNextResume(), Math.Max(0, _frameWantedBy - Time.RealTimeSinceStartup));
        return seconds >= TimeSpan.MaxValue.TotalSeconds ? TimeSpan.MaxValue : TimeSpan.FromSeconds(seconds);
    }

    /// <summary>
    /// Asks for a frame by this real time (seconds since start-up) in a host that waits while nothing
    /// moves: a timer kept by a per-frame call. It holds until the next frame starts, so a timer
    /// asks again in each frame it still waits.
    /// </summary>
    public void WantFrameBy(double realTime) => _frameWantedBy = Math.Min(_frameWantedBy, realTime);

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        long frameStart = Stopwatch.GetTimestamp();
        _frameWantedBy = double.PositiveInfinity;
        Time.BeginFrame();
        for (int i = 0; i < _systems.Count; i++)
            _systems[i].ReadInput();
        Dispatcher.Drain();
        for (int i = 0; i < _systems.Count; i++)
            _systems[i].BeforeUpdate();

        RunStarts();
        RunUpdates(_updaters, late: false);
        Routines.ResumeAll(frameStart, RoutineBudgetOfThisFrame());
        long routinesEnd = Stopwatch.GetTimestamp();
        RunUpdates(_lateUpdaters, late: true);

        DestroyQueued();
        Scenes.ApplyPendingLoad();
        _updaters.Compact();
        _lateUpdaters.Compact();
        _all.Compact();
        Preferences.SaveIfDue(Time.RealTimeSinceStartup);

        for (int i = 0; i < _systems.Count; i++)
            _systems[i].Render();
        Notify.Each(FrameEnded, "frame end");

        if (IsQuitRequested && !_quitNotified)
        {
            _quitNotified = true;
            _all.ForEach(static b => b.CallQuit());
            Preferences.Save();
            Log.Info("Quitting: every behaviour has had its quit notice and the preferences are saved.");
        }
        _lastFrameTail = Stopwatch.GetElapsedTime(routinesEnd);
    }

    /// <summary>
    /// The time between frame starts when the host paces its frames; zero when it runs them as
    /// they come. A paced frame gives its routines what it has to spare, beyond <see cref="HostOptions.RoutineBudget"/>.
    /// </summary>
    protected TimeSpan PacedFrameInterval { get; set; }

    // Kept free at the end of a paced frame, for what follows the routines to vary.
    private static readonly TimeSpan s_frameMargin = TimeSpan.FromMilliseconds(2);

    // A paced frame may let routines go on as long as it still ends in time: its interval less what
    // followed them in the last frame (drawing, above all) and a margin. A frame that draws slowly
    // keeps the set budget; a budget of zero stays zero.
    private TimeSpan RoutineBudgetOfThisFrame()
    {
        var budget = Options.RoutineBudget;
        if (budget <= TimeSpan.Zero || PacedFrameInterval <= TimeSpan.Zero || _lastFrameTail is not { } tail)
            return budget;
        var spare = PacedFrameInterval - tail - s_frameMargin;
        return spare > budget ? spare : budget;
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
            return;
        (_startQueue, _startBuffer) = (_startBuffer, _startQueue);
        foreach (var behaviour in _startBuffer)
            behaviour.RunStart();
        _startBuffer.Clear();
    }

    // The try sits outside the loop so the loop itself stays tight; after a failure the walk goes on
    // from the next behaviour.
    private void RunUpdates(BehaviourList list, bool late)
    {
        var items = list.Items;
        int i = 0;
        while (i < items.Length)
        {
            try
            {
                if (late)
                {
                    for (; i < items.Length; i++)
                    {
                        var b = items[i];
                        if (b.RunsPerFrame)
                            b.CallLateUpdate();
                    }
                }
                else
                {
                    for (; i < items.Length; i++)
                    {
                        var b = items[i];
                        if (b.RunsPerFrame)
                            b.CallUpdate();
                    }
                }
            }
            catch (Exception e)
            {
                ReportFailure(items[i], e);
                i++;
            }
        }
    }

    internal void ReportFailure(Behaviour behaviour, Exception e)
    {
        Log.Error($"{behaviour}: {e}");
        Notify.Each(BehaviourFailed, behaviour, e, "behaviour failure");
    }

    internal void Register(Behaviour behaviour)
    {
        var traits = BehaviourTraits.Of(behaviour.GetType());
        if (traits.Updates)
            _updaters.Add(behaviour);
        if (traits.LateUpdates)
            _lateUpdaters.Add(behaviour);
        _all.Add(behaviour);
    }

    internal void Unregister()
    {
        _updaters.NoteDestroyed();
        _lateUpdaters.NoteDestroyed();
        _all.NoteDestroyed();
    }

    internal void QueueStart(Behaviour behaviour) => _startQueue.Add(behaviour);

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    // Runs the destroys asked for so far, and any that those destroys ask for in turn.
    internal void DestroyQueued()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyBuffer.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var target in _destroyBuffer)
            {
                switch (target)
                {
                    case SceneObject obj:
                        obj.DestroyNow();
                        break;
                    case Component { IsDestroyed: false } component:
                        var owner = component.SceneObject;
                        component.DestroyNow();
                        owner.RemoveDestroyed(component);
                        break;
                }
            }
            _destroyBuffer.Clear();
        }
    }

    // A logic module is about to unload: its handlers, systems and posted work go. Its routines
    // went with its behaviours, which the shell destroyed first.
    internal void LetGo(System.Reflection.Assembly module)
    {
        BehaviourFailed = module.Without(BehaviourFailed);
        FrameEnded = module.Without(FrameEnded);
        _systems.RemoveAll(module.Owns);
        Scenes.LetGo(module);
        Dispatcher.LetGo(module);
    }

    /// <summary>Lets a host release what it holds (a window, for instance) when it is disposed.</summary>
    protected virtual void Release() { }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Release();
        Preferences.Save();
        _logFile?.Dispose();
        if (s_current.Value == this)
            s_current.Value = _previous;
        GC.SuppressFinalize(this);
    }
}
