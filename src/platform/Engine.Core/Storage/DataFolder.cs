namespace Engine.Core;

/// <summary>The user data folder and the folders inside it, which must exist and take writes before anything is kept in them.</summary>
public static class DataFolder
{
    /// <summary>Creates the data folder when it is missing; throws <see cref="LocalStateException"/> when it cannot be made or written.</summary>
    public static void Create(string folder) => Create(folder, "data folder");

    /// <summary>
    /// Creates a folder the program keeps state in and makes sure a file can be made there, so
    /// a read-only or foreign folder stops the program at once rather than failing its first
    /// save; throws <see cref="LocalStateException"/> naming <paramref name="what"/> otherwise.
    /// </summary>
    public static void Create(string folder, string what)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LocalStateException($"The {what} '{folder}' cannot be created ({e.Message}). Choose another data folder with --data, or fix the permissions of the folder above it.", e);
        }
        // Asking the file system is the only sure test: permissions, read-only mounts and
        // immutable folders all refuse the same way, root or not.
        var probe = Path.Combine(folder, $".write-check.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using var _ = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalStateException($"The {what} '{folder}' cannot be written ({e.Message}). Choose another data folder with --data, or give this user write access to it.", e);
        }
    }
}
