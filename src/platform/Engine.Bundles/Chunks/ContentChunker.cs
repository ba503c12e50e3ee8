namespace Engine.Bundles;

/// <summary>
/// Content-defined cut points: a rolling gear hash over the bytes cuts where it falls below a
/// threshold, so where a chunk ends depends only on the bytes just before it, and an insertion
/// moves the cuts near it and no others. Chunks are 16 to 256 KiB (a shorter remainder ends a
/// piece), about 64 KiB on average. One threshold for every position (rather than a harder one
/// early in a chunk) makes the cut points one fixed set, so after an edit the cuts fall back onto
/// the old ones at the first chance.
/// </summary>
internal static class ContentChunker
{
    public const int MinSize = 16 * 1024;
    public const int AverageSize = 64 * 1024;
    public const int MaxSize = 256 * 1024;

    // A cut once in this many bytes past the minimum. The test is on the hash's top bits, the
    // ones that depend on the last 64 bytes; the low ones see only a few.
    private const ulong Threshold = ulong.MaxValue / (AverageSize - MinSize);

    // Fixed for good: builders and shells must cut alike, so a change here only costs reuse once.
    private static readonly ulong[] s_gear = MakeGear();

    /// <summary>The length of the chunk that starts the piece.</summary>
    public static int NextCut(ReadOnlySpan<byte> piece)
    {
        if (piece.Length <= MinSize)
            return piece.Length;
        int end = Math.Min(piece.Length, MaxSize);
        var gear = s_gear;
        ulong hash = 0;
        for (int i = MinSize; i < end; i++)
        {
            hash = (hash << 1) + gear[piece[i]];
            if (hash < Threshold)
                return i + 1;
        }
        return end;
    }

    private static ulong[] MakeGear()
    {
        // splitmix64 from a fixed seed: well spread, and the same on every machine.
        var gear = new ulong[256];
        ulong state = 0x6F72_6277_6561_6C64;
        for (int i = 0; i < gear.Length; i++)
        {
            ulong z = state += 0x9E37_79B9_7F4A_7C15;
            z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9;
            z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EB;
            gear[i] = z ^ (z >> 31);
        }
        return gear;
    }
}
