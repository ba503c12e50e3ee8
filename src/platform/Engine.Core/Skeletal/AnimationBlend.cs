namespace Engine.Core;

/// <summary>How a newly played animation takes over from what its layer shows.</summary>
public enum AnimationBlend
{
    /// <summary>At once.</summary>
    None,

    /// <summary>Faded in over the portrait's blend time.</summary>
    Interpolate,
}
