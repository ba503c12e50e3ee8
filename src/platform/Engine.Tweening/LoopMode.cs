namespace Engine.Tweening;

/// <summary>How a repeating motion starts its next cycle.</summary>
public enum LoopMode
{
    /// <summary>Every cycle runs from the start value to the end value again.</summary>
    Restart,

    /// <summary>Every cycle plays the previous one backwards, so the motion goes back and forth.</summary>
    Reverse,
}
