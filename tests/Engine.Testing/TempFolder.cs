namespace Engine.Testing;

/// <summary>A fresh folder under the system's temporary folder, deleted on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    private const string SharedMemory = "/dev/shm";

    public TempFolder(string? prefix = null)
        : this(prefix, System.IO.Path.GetTempPath())
    {
    }

    private TempFolder(string? prefix, string parent)
    {
        Path = System.IO.Path.Combine(parent, $"{prefix ?? "shell-test"}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    /// <summary>
    /// A fresh folder in memory (the system's tmpfs) where there is one, else in the temporary
    /// folder: for a test that writes thousands of small files, each flushed to the disk, when what
    /// it checks is not the disk. On a busy disk the flushes alone took half a minute.
    /// </summary>
    public static TempFolder InMemory(string prefix) => new(prefix, Directory.Exists(SharedMemory) ? SharedMemory : System.IO.Path.GetTempPath());

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
