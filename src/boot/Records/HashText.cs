using Engine.Bundles;

/// <summary>
/// A content hash as a manifest writes it: kept as its sixteen bytes when the text is the usual 32
/// lower-case digits (each text made again when asked for), else as the text itself, so a record of
/// thousands of bundles keeps no hash strings and any other text still reads back as it was given.
/// </summary>
internal readonly struct HashText
{
    private readonly ContentHash _hash;
    private readonly string? _text;

    private HashText(ContentHash hash, string? text) => (_hash, _text) = (hash, text);

    /// <summary>The hash the text parses to; the all-zero hash for bad text.</summary>
    public ContentHash Hash => _hash;

    public string Text => _text ?? (_hash.IsValid ? _hash.ToString() : "");

    public static HashText Of(string? text)
    {
        var hash = ContentHash.Parse(text);
        return hash.IsValid && !text!.Any(char.IsUpper) ? new(hash, null) : new(hash, text);
    }
}
