/*
 * Forwards each property to the frame timing of Host.Current, looked up anew on each access.
 */
namespace Engine.Core;

/// <summary>The running host's frame timing, for code that has no host at hand.</summary>
public static class GameTime
{
    public static double RealTimeSinceStartup => Host.Current.Time.RealTimeSinceStartup;

    public static double Time => Host.Current.Time.Time;

    public static float DeltaTime => Host.Current.Time.DeltaTime;

    public static float UnscaledDeltaTime => Host.Current.Time.UnscaledDeltaTime;

    public static int FrameCount => Host.Current.Time.FrameCount;

    public static double TimeSinceSceneLoad => Host.Current.Time.TimeSinceSceneLoad;

    /// <summary>
    /// Setting a negative or NaN value throws. A new scale first affects DeltaTime when the next
    /// frame begins.
    /// </summary>
    public static float TimeScale
    {
        get => Host.Current.Time.TimeScale;
        set => Host.Current.Time.TimeScale = value;
    }
}
