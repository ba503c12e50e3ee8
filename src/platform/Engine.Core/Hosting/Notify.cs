namespace Engine.Core;

/// <summary>Raises an event so that one failing handler is logged and the others still run.</summary>
internal static class Notify
{
    public static void Each<T>(Action<T>? handlers, T argument, string what)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(argument);
            }
            catch (Exception e)
            {
                Log.Error($"A {what} handler failed: {e}");
            }
        }
    }
}
