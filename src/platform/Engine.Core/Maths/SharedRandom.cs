namespace Engine.Core;

/// <summary>
/// The shared random generator: the running host's (seeded by <see cref="HostOptions.RandomSeed"/>),
/// or, where no host runs (a game team's unit tests, a tool), one process-wide generator.
/// </summary>
public static class SharedRandom
{
    private static readonly GameRandom s_processWide = new();
    private static readonly Lock s_processWideLock = new();

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public static int Range(int min, int max)
    {
        if (Host.CurrentOrNull is { } host)
            return host.Random.Range(min, max);
        lock (s_processWideLock)
            return s_processWide.Range(min, max);
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value
    {
        get
        {
            if (Host.CurrentOrNull is { } host)
                return host.Random.Value;
            lock (s_processWideLock)
                return s_processWide.Value;
        }
    }

    /// <summary>Seeds the running host's generator, or the process-wide one when no host runs.</summary>
    public static void Seed(int seed)
    {
        if (Host.CurrentOrNull is { } host)
        {
            host.Random.Seed(seed);
            return;
        }
        lock (s_processWideLock)
            s_processWide.Seed(seed);
    }
}
