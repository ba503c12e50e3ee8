/*
 * Splits a multicast delegate into its separate handlers and calls each in its own try block; the
 * public overloads differ only in the lambda that casts a handler back to its type and passes the
 * arguments.
 */
namespace Engine.Core;

/// <summary>Raises an event so that one failing handler is logged and the others still run.</summary>
internal static class Notify
{
    public static void Each(Action? handlers, string what) =>
        Each(handlers, static h => ((Action)h)(), what);

    public static void Each<T>(Action<T>? handlers, T argument, string what) =>
        Each(handlers, h => ((Action<T>)h)(argument), what);

    public static void Each<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second, string what) =>
        Each(handlers, h => ((Action<T1, T2>)h)(first, second), what);

    private static void Each(Delegate? handlers, Action<Delegate> invoke, string what)
    {
        if (handlers is null)
            return;
        // The list is fixed here, so subscribing or unsubscribing inside a handler has no effect
        // on this round.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                invoke(handler);
            }
            catch (Exception e)
            {
                Log.Error($"A {what} handler failed: {e}");
            }
        }
    }
}
