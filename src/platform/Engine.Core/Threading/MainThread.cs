namespace Engine.Core;

/// <summary>The running host's main-thread dispatcher.</summary>
public static class MainThread
{
    public static void Post(Action work) => Host.Current.Dispatcher.Post(work);

    public static bool IsCurrent => Host.Current.Dispatcher.IsMainThread;

    /// <summary>Runs the next frame now in a window that waits while nothing moves, for a queue of the caller's own; from any thread.</summary>
    public static void Wake() => Host.Current.Dispatcher.Wake();
}
