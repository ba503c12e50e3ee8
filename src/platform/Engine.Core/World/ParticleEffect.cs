namespace Engine.Core;

/// <summary>
/// A particle effect's playback clock: it runs for <see cref="Duration"/> seconds of scaled time,
/// once or in a loop. <see cref="Time"/> is the position in the current cycle.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public float Duration = 1f;

    public bool Loop = true;

    public bool PlayOnCreate = true;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds since the effect started its current cycle; 0 when stopped.</summary>
    public float Time { get; set; }

    public void Play()
    {
        IsPlaying = true;
        IsPaused = false;
    }

    public void Pause()
    {
        if (IsPlaying)
            IsPaused = true;
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
    }

    // Before the first frame, so code that adds the component can still turn this off.
    protected override void OnStart()
    {
        if (PlayOnCreate)
            Play();
    }

    protected override void OnUpdate()
    {
        if (!IsPlaying || IsPaused)
            return;
        Time += SceneObject.Host.Time.DeltaTime;
        if (Time < Duration)
            return;
        if (Loop && Duration > 0f)
            Time %= Duration;
        else
            Stop();
    }
}
