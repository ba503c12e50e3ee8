namespace Engine.Core;

/// <summary>A sound's samples: mono or interleaved channels of floats from -1 to 1.</summary>
public sealed class SoundClip : Asset
{
    public SoundClip(string name, float[] samples, int channels, int sampleRate) : base(name)
    {
        if (channels <= 0 || sampleRate <= 0)
            throw new ArgumentException($"Sound '{name}' needs a positive channel count and sample rate, not {channels} and {sampleRate}.");
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Seconds.</summary>
    public float Length => Samples.Length / (float)(Channels * SampleRate);
}

/// <summary>Plays a sound clip; its playing state follows the scaled clock, so it ends when the clip does unless it loops.</summary>
public sealed class SoundSource : Behaviour
{
    public SoundClip? Clip;

    public bool PlayOnCreate = true;

    public bool Loop;

    public float Volume = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public void Play()
    {
        IsPlaying = Clip is not null;
        Time = 0f;
    }

    public void Stop()
    {
        IsPlaying = false;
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
        if (!IsPlaying || Clip is null)
            return;
        Time += SceneObject.Host.Time.DeltaTime;
        if (Time < Clip.Length)
            return;
        if (Loop && Clip.Length > 0f)
            Time %= Clip.Length;
        else
            Stop();
    }
}
