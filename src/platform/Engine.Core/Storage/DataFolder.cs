namespace Engine.Core;

/// <summary>The user data folder, which must exist before anything is kept in it.</summary>
public static class DataFolder
{
    /// <summary>Creates the folder when it is missing; throws <see cref="LocalStateException"/> when it cannot be.</summary>
    public static void Create(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LocalStateException($"The data folder '{folder}' cannot be created ({e.Message}). Choose another with --data, or fix the permissions of the folder above it.", e);
        }
    }
}
