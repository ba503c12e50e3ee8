/// <summary>A task of the <see cref="TaskHelper"/>: one-shot or repeating, cancelled by <see cref="Cancel"/>.</summary>
public sealed class GameTaskCell
{
    public Action<GameTaskCell>? call;

    /// <summary>The real time since start, in seconds despite the name, at which the task is next due.</summary>
    public float lastInvokeMills;

    /// <summary>Seconds between two runs of a repeating task.</summary>
    public float invokeGap;

    public bool end;

    public bool roundTask;

    /// <summary>The task is removed, without running, when the next pass reaches it.</summary>
    public void Cancel() => end = true;
}
