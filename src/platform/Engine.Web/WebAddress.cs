namespace Engine.Web;

/// <summary>
/// Where a request goes: an http(s) address, or a local file given as a path, a "file://" address
/// or the content folder's "jar:file://...!/assets/..." form, which on the desktop is the shipped
/// content folder.
/// </summary>
public readonly record struct WebAddress(Uri? Http, string? FilePath)
{
    /// <summary>Reads an address; throws <see cref="FormatException"/> for one no request can reach.</summary>
    public static WebAddress Parse(string url, string? contentFolder)
    {
        if (string.IsNullOrWhiteSpace(url))
            throw new FormatException("The address is empty.");
        if (ContentFolderAddress.Is(url))
            return new WebAddress(null, ContentFile(url, contentFolder));
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(url, UriKind.Absolute, out var uri)
                ? new WebAddress(uri, null)
                : throw new FormatException($"The address '{url}' is not a valid http address.");
        }
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile
                ? new WebAddress(null, uri.LocalPath)
                : throw new FormatException($"The address '{url}' is not a valid file address.");
        }
        if (Path.IsPathRooted(url) || !url.Contains("://", StringComparison.Ordinal))
            return new WebAddress(null, Path.GetFullPath(url));
        throw new FormatException($"The address '{url}' is not http(s), a file path or a content-folder address.");
    }

    /// <summary>The last path element of the address, unescaped: the name a bundle is cached under.</summary>
    public string LastElement
    {
        get
        {
            var path = Http is not null ? Uri.UnescapeDataString(Http.AbsolutePath) : FilePath!;
            var trimmed = path.Replace('\\', '/').TrimEnd('/');
            return trimmed[(trimmed.LastIndexOf('/') + 1)..];
        }
    }

    /// <summary>The same address with a query added; a local file stays as it is.</summary>
    public WebAddress WithQuery(string query) =>
        Http is null ? this : new WebAddress(new UriBuilder(Http) { Query = Http.Query.Length > 1 ? Http.Query[1..] + "&" + query : query }.Uri, null);

    public override string ToString() => Http?.ToString() ?? FilePath!;

    private static string ContentFile(string url, string? contentFolder) =>
        contentFolder is null
            ? throw new FormatException($"The address '{url}' is in the content folder, but no engine host is running to say where that folder is.")
            : ContentFolderAddress.ToFilePath(url, contentFolder);
}
