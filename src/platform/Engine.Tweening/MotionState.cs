namespace Engine.Tweening;

public enum MotionState
{
    /// <summary>Running or paused.</summary>
    Active,

    /// <summary>Ran its last cycle to the end and called its completion callback.</summary>
    Completed,

    /// <summary>Stopped by <see cref="Motion.Stop"/> or <see cref="Motions.StopAll"/>.</summary>
    Stopped,

    /// <summary>Ended because its target was destroyed, or because a callback failed.</summary>
    Dropped,
}
