namespace Benchmarks;

/// <summary>The plain-read baseline: every file's bytes read whole.</summary>
internal static class RawFiles
{
    public static long ReadAll(IEnumerable<string> paths)
    {
        long total = 0;
        foreach (var path in paths)
            total += File.ReadAllBytes(path).Length;
        return total;
    }
}
