/*
 * Collects named fields in the order they are added, repeated names included, and builds a new
 * request body from them on each ToContent call, which Fetcher makes before it sends.
 */
using System.Net.Http.Headers;

namespace Engine.Web;

/// <summary>
/// Fields for a POST. Sent URL-encoded when every field is text, as multipart form data as soon
/// as one carries bytes.
/// </summary>
public sealed class WebForm
{
    private readonly List<Field> _fields = [];

    public int Count => _fields.Count;

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new Field(name, value ?? "", null, null, null));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        // The array is held by reference, so a change made to it before the send goes out too; an
        // empty array still makes the form multipart.
        _fields.Add(new Field(name, null, data, fileName ?? "file.dat", mimeType ?? "application/octet-stream"));
    }

    internal HttpContent ToContent()
    {
        // Also true with no fields at all, which gives an empty URL-encoded body.
        if (_fields.All(f => f.Bytes is null))
            return new FormUrlEncodedContent(_fields.Select(f => KeyValuePair.Create(f.Name, f.Text!)));
        var multipart = new MultipartFormDataContent();
        foreach (var f in _fields)
        {
            if (f.Bytes is null)
            {
                multipart.Add(new StringContent(f.Text!), f.Name);
                continue;
            }
            var part = new ByteArrayContent(f.Bytes);
            // A malformed type passed to AddBinaryData throws FormatException only here, when the
            // body is built.
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(f.MimeType!);
            multipart.Add(part, f.Name, f.FileName!);
        }
        return multipart;
    }

    /// <summary>
    /// Either Text or Bytes is set, never both; FileName and MimeType come with Bytes, which the
    /// null-forgiving reads in ToContent rely on.
    /// </summary>
    private sealed record Field(string Name, string? Text, byte[]? Bytes, string? FileName, string? MimeType);
}
