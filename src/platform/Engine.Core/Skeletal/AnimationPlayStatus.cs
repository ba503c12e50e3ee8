namespace Engine.Core;

/// <summary>Where an animation's playback stands.</summary>
public enum AnimationPlayStatus
{
    /// <summary>Made but never played.</summary>
    None,
    Playing,
    Paused,

    /// <summary>Stopped, replaced, or a non-looping animation that reached its end.</summary>
    Ended,
}
