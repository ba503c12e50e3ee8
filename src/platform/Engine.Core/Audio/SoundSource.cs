namespace Engine.Core;

/// <summary>
/// Plays a sound clip. Its playing state follows the scaled clock, so it ends when the clip does
/// unless it loops; a host with an audio device plays the clip alongside, and one without keeps the
/// same state and timing silently.
/// </summary>
public sealed class SoundSource : Behaviour
{
    public SoundClip? Clip;

    public bool PlayOnCreate = true;

    public bool Loop;

    /// <summary>Loudness from 0 (silent) to 1 (as recorded).</summary>
    public float Volume = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>How often the clip has started from its beginning (played, or looped round), so an audio device can follow.</summary>
    public int Starts { get; private set; }

    public void Play()
    {
        IsPlaying = Clip is not null;
        Time = 0f;
        if (IsPlaying)
            Starts++;
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
    }

    protected override void OnEnabled() => ComponentRegistry<SoundSource>.Of(SceneObject.Host).Add(this);

    protected override void OnDisabled()
    {
        ComponentRegistry<SoundSource>.Of(SceneObject.Host).Remove(this);
        Stop();
    }

    // Before the first frame, so code that adds the component can still turn this off.
    protected override void OnStart()
    {
        if (PlayOnCreate)
            Play();
    }

    protected override void OnUpdate()
    {
        if (!IsPlaying || Clip is null)
            return;
        Time += SceneObject.Host.Time.DeltaTime;
        if (Time < Clip.Length)
            return;
        if (Loop && Clip.Length > 0f)
        {
            Time %= Clip.Length;
            Starts++;
        }
        else
        {
            Stop();
        }
    }
}
