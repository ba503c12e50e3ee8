namespace Engine.Core;

/// <summary>A custom wait: a routine that yields one resumes once <see cref="KeepWaiting"/> turns false.</summary>
public abstract class WaitInstruction
{
    public abstract bool KeepWaiting { get; }

    /// <summary>
    /// Work whose end may end the wait, for waits on something running elsewhere (a request, a
    /// file read). A routine waiting on it can then go on in the same frame, within the host's
    /// per-frame routine budget, instead of a frame later. Null (the default): resumed only at the
    /// start of a frame.
    /// </summary>
    protected internal virtual Task? Completion => null;
}

/// <summary>Resumes once the predicate answers true; it is asked once per frame.</summary>
public sealed class WaitUntil(Func<bool> predicate) : WaitInstruction
{
    public override bool KeepWaiting => !predicate();
}

/// <summary>Resumes once the predicate answers false.</summary>
public sealed class WaitWhile(Func<bool> predicate) : WaitInstruction
{
    public override bool KeepWaiting => predicate();
}

/// <summary>Resumes after this many seconds of scaled game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after this many seconds of real (unscaled) time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
