namespace Engine.Core;

/// <summary>
/// A wait that is over at once: the routine goes on in the same frame while the host's routine
/// budget lasts, and in the next frame once it is spent. Yield it between the steps of long work
/// whose own waits often end at once, so the work cannot hold a frame past its budget.
/// </summary>
public sealed class YieldIfBudgetSpent : WaitInstruction
{
    public static YieldIfBudgetSpent Instance { get; } = new();

    private YieldIfBudgetSpent() { }

    public override bool KeepWaiting => false;

    protected internal override Task? Completion => Task.CompletedTask;
}
