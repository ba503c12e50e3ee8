namespace Engine.Core;

/// <summary>The host's frame timing, read off its clock once at the start of each frame.</summary>
public sealed class FrameTime
{
    // Long stalls (a debugger, a slow load) count as this much game time at most.
    private const double MaxDeltaSeconds = 1.0 / 3.0;

    private readonly IClock _clock;
    private double _lastReal;
    private double _sceneLoadedAt;
    private float _timeScale = 1f;

    internal FrameTime(IClock clock) => _clock = clock;

    /// <summary>Real seconds since the host started, read now (not only at frame start).</summary>
    public double RealTimeSinceStartup => _clock.Elapsed.TotalSeconds;

    /// <summary>Scaled game seconds since the host started, as of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled seconds the current frame covers.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds the current frame covers.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or more.");
            _timeScale = value;
        }
    }

    /// <summary>Frames started so far; the first frame is frame 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds since the current scene loaded.</summary>
    public double TimeSinceSceneLoad => Time - _sceneLoadedAt;

    internal void BeginFrame()
    {
        double now = RealTimeSinceStartup;
        double real = Math.Min(now - _lastReal, MaxDeltaSeconds);
        _lastReal = now;
        UnscaledDeltaTime = (float)real;
        DeltaTime = (float)(real * _timeScale);
        Time += DeltaTime;
        FrameCount++;
    }

    internal void SceneLoaded() => _sceneLoadedAt = Time;
}
