namespace Engine.Core;

/// <summary>A custom wait: a routine that yields one resumes once <see cref="KeepWaiting"/> turns false.</summary>
public abstract class WaitInstruction
{
    public abstract bool KeepWaiting { get; }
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
