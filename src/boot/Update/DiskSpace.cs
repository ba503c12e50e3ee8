using System.Globalization;
using Engine.Bundles;

/// <summary>
/// Whether the disk that holds the bundle cache has room for what a remote pass will download:
/// the manifest's sizes of the bundles the cache does not hold yet, less what partial downloads
/// of them already hold.
/// </summary>
internal static class DiskSpace
{
    /// <summary>The bytes each bundle the cache does not hold yet will bring, by name.</summary>
    public static Dictionary<string, long> ToDownloadEach(BundleCache cache, IEnumerable<UpdateItem> items)
    {
        var each = new Dictionary<string, long>();
        foreach (var item in items)
        {
            var hash = item.GetHash();
            if (!hash.IsValid)
                continue;
            // Most names of a large update are new to the cache: nothing of them to look for on disk.
            if (!cache.MayHold(item.Name))
            {
                each[item.Name] = item.Size;
                continue;
            }
            if (cache.IsCached(item.Name, hash))
                continue;
            var partial = new FileInfo(cache.PartialPathOf(item.Name, hash));
            each[item.Name] = Math.Max(0, item.Size - (partial.Exists ? partial.Length : 0));
        }
        return each;
    }

    /// <summary>Free bytes on the disk of the folder.</summary>
    public static long Free(string folder) => new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;

    private const string ShortfallStart = "Not enough free disk space for the update";

    /// <summary>Whether an error the pass reported is this check's shortfall.</summary>
    public static bool IsShortfall(string error) => error.StartsWith(ShortfallStart, StringComparison.Ordinal);

    /// <summary>Null when <paramref name="needed"/> bytes fit; otherwise what the user reads, with how much is needed and free.</summary>
    public static string? Shortfall(BundleCache cache, long needed)
    {
        long free = Free(cache.Folder);
        return needed <= free
            ? null
            : string.Format(CultureInfo.InvariantCulture,
                ShortfallStart + ": it needs {0} and the disk holding the game's data has {1} free. Free some space, then press OK to try again.",
                Bytes(needed), Bytes(free));
    }

    private static string Bytes(long count) => count switch
    {
        < 1024 => string.Create(CultureInfo.InvariantCulture, $"{count} bytes"),
        < 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{count / 1024.0:0.0} KB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{count / (1024.0 * 1024):0.0} MB"),
    };
}
