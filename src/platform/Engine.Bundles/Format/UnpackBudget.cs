using System.Globalization;

namespace Engine.Bundles;

/// <summary>
/// How far a bundle may unpack, from the sizes its table gives: the one rule the content builder
/// builds to and the shell loads by. Signed content is trusted, but a bad build must not take a
/// device's memory: all the assets of a bundle together stay within <see cref="MaxUnpackedBytes"/>,
/// and, past the first <see cref="FreeBytes"/>, within <see cref="MaxRatio"/> times the bundle file's length.
/// </summary>
public static class UnpackBudget
{
    /// <summary>The most all the assets of one bundle may unpack to.</summary>
    public const long MaxUnpackedBytes = 512L << 20;

    /// <summary>The most a bundle may unpack to per byte of its file, beyond <see cref="FreeBytes"/>.</summary>
    public const int MaxRatio = 1024;

    /// <summary>What a bundle may unpack to whatever its ratio: a small bundle of repeated text packs far beyond any ratio and harms nothing.</summary>
    public const long FreeBytes = 1L << 20;

    /// <summary>Null when a bundle file of <paramref name="fileLength"/> bytes may unpack to <paramref name="unpacked"/>; otherwise why not, to follow "it".</summary>
    internal static string? Problem(long fileLength, long unpacked)
    {
        if (unpacked > MaxUnpackedBytes)
            return string.Create(CultureInfo.InvariantCulture, $"its assets unpack to {unpacked} bytes, more than the {MaxUnpackedBytes} a bundle may take. Split its assets over more bundles.");
        if (unpacked > FreeBytes && unpacked > MaxRatio * fileLength)
            return string.Create(CultureInfo.InvariantCulture, $"its {fileLength} bytes unpack to {unpacked}, more than {MaxRatio} times as many, which no real asset needs. Store such an asset unpacked or make it smaller.");
        return null;
    }
}
