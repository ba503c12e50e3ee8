namespace Engine.Core;

/// <summary>The running host's shared random generator.</summary>
public static class SharedRandom
{
    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public static int Range(int min, int max) => Generator.Range(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => Generator.Range(min, max);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => Generator.Value;

    public static void Seed(int seed) => Generator.Seed(seed);

    private static GameRandom Generator => Host.Current.Random;
}
