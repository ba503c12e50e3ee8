namespace Engine.Web;

/// <summary>
/// The content folder's address form, "jar:file://&lt;app&gt;!/assets/&lt;path&gt;", which on the
/// phone points into the app package and on the desktop is the shipped content folder.
/// </summary>
public static class ContentFolderAddress
{
    public const string Prefix = "jar:file://";
    private const string Assets = "!/assets";

    public static bool Is(string url) => url.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The file an address names inside the content folder. An address without the "!/assets/"
    /// part is a <see cref="FormatException"/>; one that leads outside the folder is refused with
    /// <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static string ToFilePath(string url, string contentFolder)
    {
        int at = url.IndexOf(Assets, StringComparison.Ordinal);
        if (!Is(url) || at < 0)
            throw new FormatException($"The address '{url}' has no \"{Prefix}...{Assets}/\" form, so it names nothing in the content folder.");
        var rest = url[(at + Assets.Length)..].TrimStart('/', '\\');
        var root = Path.GetFullPath(contentFolder);
        var path = Path.GetFullPath(Path.Combine(root, rest));
        if (path != root && !path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"The address '{url}' leads outside the content folder, so it is refused.");
        return path;
    }
}
