/// <summary>A frame animator's callback for one frame, removed after it fires when asked to be.</summary>
public sealed class EventFrame
{
    public Action? a;
    private bool invokeDel;

    public static EventFrame Get(Action? a, bool del) => new() { a = a, invokeDel = del };

    /// <summary>Runs the callback; true when the record should be removed.</summary>
    public bool Invoke()
    {
        if (a is null)
        {
            Engine.Core.Log.Error("empty");
            return true;
        }
        a();
        return invokeDel;
    }
}
