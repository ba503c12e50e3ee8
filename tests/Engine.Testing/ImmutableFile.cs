namespace Engine.Testing;

/// <summary>
/// Marks a file or folder immutable ("chattr +i"), so that no user, root included, may change it;
/// the mark is taken off on dispose, before the temporary folder holding it is deleted.
/// </summary>
public sealed class ImmutableFile : IDisposable
{
    private readonly string _path;

    public ImmutableFile(string path)
    {
        _path = path;
        SmallDisk.Run("chattr", "+i", _path);
    }

    public void Dispose() => SmallDisk.Run("chattr", "-i", _path);
}
