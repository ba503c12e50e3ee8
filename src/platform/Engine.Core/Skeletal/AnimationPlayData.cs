namespace Engine.Core;

/// <summary>
/// One playback of a skeleton animation on a portrait: which animation, on which layer, how far
/// in, and whether it plays. Made by <see cref="SkeletonPortrait.Play(string, int, AnimationBlend, bool, bool)"/>,
/// or beforehand by a script and then handed to the portrait to play.
/// </summary>
public sealed class AnimationPlayData(string animationName)
{
    public string AnimationName { get; } = animationName;

    /// <summary>Whether it starts over at its end; when null, the animation's own setting.</summary>
    public bool? Loop { get; set; }

    /// <summary>Playback speed; 1 is as authored.</summary>
    public float Speed { get; set; } = 1f;

    public AnimationPlayStatus Status { get; internal set; }

    /// <summary>Seconds into the animation.</summary>
    public float Time { get; internal set; }

    public int Layer { get; internal set; }

    /// <summary>How much of the pose it sets, 0 to 1; rises over the blend time when it fades in.</summary>
    public float Weight { get; internal set; }

    internal SkeletonAnimation? Animation { get; set; }

    internal bool AutoEnd { get; set; }

    internal bool EndsWhenBlended { get; set; }

    internal bool Released { get; set; }

    internal bool IsLooping => Loop ?? Animation?.Loop ?? false;

    public void Pause()
    {
        if (Status == AnimationPlayStatus.Playing)
            Status = AnimationPlayStatus.Paused;
    }

    public void Resume()
    {
        if (Status == AnimationPlayStatus.Paused)
            Status = AnimationPlayStatus.Playing;
    }

    /// <summary>Ends the playback; its portrait lets go of it on the next frame.</summary>
    public void Stop()
    {
        if (Status == AnimationPlayStatus.None)
            return;
        Status = AnimationPlayStatus.Ended;
        Released = true;
    }

    public override string ToString() => $"{AnimationName} ({Status}, {Time:0.###} s)";
}
