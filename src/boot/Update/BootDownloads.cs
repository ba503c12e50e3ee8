/// <summary>What the boots of this process fetched from the update server, bundle by bundle, for the boot summary.</summary>
internal static class BootDownloads
{
    /// <summary>Bundles that came from the server rather than the bundle cache or the app's content folder.</summary>
    public static int Bundles { get; private set; }

    /// <summary>The bytes those bundles brought (a resumed one only the rest).</summary>
    public static long Bytes { get; private set; }

    public static void Count(long bytes)
    {
        Bundles++;
        Bytes += bytes;
    }
}
