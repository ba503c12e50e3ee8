/*
 * Forwards to the dispatcher of whichever host is current at the time of the call.
 */
namespace Engine.Core;

/// <summary>The running host's main-thread dispatcher.</summary>
public static class MainThread
{
    public static void Post(Action work) => Host.Current.Dispatcher.Post(work);

    public static bool IsCurrent => Host.Current.Dispatcher.IsMainThread;
}
