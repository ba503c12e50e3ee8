using Engine.Core;

namespace Engine.Bundles;

/// <summary>A sent request as something a frame routine can yield: it resumes once the request is done.</summary>
public sealed class WebRequestOperation(WebRequest request) : WaitInstruction
{
    public WebRequest Request { get; } = request;

    public bool IsDone => Request.IsDone;

    public override bool KeepWaiting => !Request.IsDone;

    protected override Task? Completion => Request.Work;
}
