using Engine.Core;

namespace Engine.Bundles;

/// <summary>
/// A wait for watching a request frame by frame: it resumes on the next frame, or in the same
/// frame once the request is done. One instance serves every wait of one watch; arm it anew
/// each time.
/// </summary>
public sealed class NextFrameOrDone(WebRequest request) : WaitInstruction
{
    private int _frame;

    public override bool KeepWaiting => !request.IsDone && GameTime.FrameCount == _frame;

    protected override Task? Completion => request.Work;

    /// <summary>Starts a wait from the current frame; yield the result.</summary>
    public NextFrameOrDone Arm()
    {
        _frame = GameTime.FrameCount;
        return this;
    }
}
