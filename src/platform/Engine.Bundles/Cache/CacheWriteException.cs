namespace Engine.Bundles;

/// <summary>The bundle cache could not write a download to the disk; <see cref="DiskFull"/> tells the commonest cause apart.</summary>
public sealed class CacheWriteException(IOException inner) : Exception(Describe(inner), inner)
{
    // ENOSPC on Linux, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private static readonly int[] s_diskFullCodes = [28, unchecked((int)0x80070070), unchecked((int)0x80070027)];

    public bool DiskFull => IsDiskFull(InnerException as IOException);

    public static bool IsDiskFull(IOException? e) => e is not null && s_diskFullCodes.Contains(e.HResult);

    private static string Describe(IOException e) => IsDiskFull(e)
        ? "The disk is full, so the download cannot be stored. Free some space on the disk that holds the game's data, then retry."
        : $"The download cannot be written to the bundle cache ({e.Message}).";
}
