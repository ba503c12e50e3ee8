/*
 * Turns the body of a range response into parts that each know their offset in the whole file.
 * Parts picks the path by Content-Type, and both paths have Placed check the Content-Range against
 * the expected file length before a part is made. Whatever does not fit is thrown as a
 * DeltaUnusableException, on which DeltaDownload falls back to single ranges or to the whole
 * bundle.
 */
using System.Net.Http.Headers;
using System.Text;
using Engine.Web;

namespace Engine.Bundles;

/// <summary>
/// The parts of a 206 answer: one, placed by its Content-Range header, or several in a
/// "multipart/byteranges" body, each placed by its own. Every part must lie inside a file of the
/// expected length and say so; anything else is an answer of another file, or a broken one.
/// </summary>
internal static class ByteRangeAnswer
{
    private const int MaxPartHeaderBytes = 4096;

    /// <summary>
    /// Bytes is a view into the response body, not a copy. Placed lets no empty range through, so a
    /// caller can take empty Bytes, as in a default Part, to mean that no part was found.
    /// </summary>
    public readonly record struct Part(long Start, ReadOnlyMemory<byte> Bytes);

    public static List<Part> Parts(FetchResponse response, long fileLength)
    {
        var type = response.Headers.GetValueOrDefault("Content-Type");
        if (type is not null && MediaTypeHeaderValue.TryParse(type, out var media) && media.MediaType == "multipart/byteranges")
        {
            // A boundary may come quoted, and the parsed value keeps its quotes, which the
            // delimiters in the body lack.
            var boundary = media.Parameters.FirstOrDefault(p => p.Name.Equals("boundary", StringComparison.OrdinalIgnoreCase))?.Value?.Trim('"')
                ?? throw Broken("its multipart answer names no boundary");
            return Multipart(response.Body, boundary, fileLength);
        }
        var (from, length) = Placed(response.Headers.GetValueOrDefault("Content-Range"), fileLength);
        if (response.Body.Length != length)
            throw Broken($"its answer for the {length} bytes from {from} holds {response.Body.Length}");
        return [new Part(from, response.Body)];
    }

    private static List<Part> Multipart(byte[] body, string boundary, long fileLength)
    {
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<Part>();
        int at = body.AsSpan().IndexOf(delimiter);
        while (at >= 0)
        {
            at += delimiter.Length;
            // The closing delimiter, "--" + boundary + "--", is the only way out with a result, so
            // a body cut off between parts is refused.
            if (body.AsSpan(at).StartsWith("--"u8))
                return parts;
            int headersEnd = body.AsSpan(at, Math.Min(MaxPartHeaderBytes, body.Length - at)).IndexOf("\r\n\r\n"u8);
            if (headersEnd < 0)
                throw Broken("a part of its multipart answer has no end to its headers");
            string? range = null;
            foreach (var line in Encoding.ASCII.GetString(body, at, headersEnd).Split("\r\n"))
            {
                int colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon > 0 && line.AsSpan(0, colon).Trim().Equals("Content-Range", StringComparison.OrdinalIgnoreCase))
                    range = line[(colon + 1)..].Trim();
            }
            // The 4 steps over the CR LF CR LF that ends the headers.
            int start = at + headersEnd + 4;
            var (from, length) = Placed(range, fileLength);
            if (start + length > body.Length)
                throw Broken("its multipart answer ends inside a part");
            parts.Add(new Part(from, body.AsMemory(start, (int)length)));
            // The search goes on behind the part's bytes, so a delimiter that happens to occur in
            // the data is not taken for one.
            at = body.AsSpan(start + (int)length).IndexOf(delimiter) is int next and >= 0 ? start + (int)length + next : -1;
        }
        throw Broken("its multipart answer does not end with its closing boundary");
    }

    // Where a part's Content-Range puts it: its first byte and its length.
    private static (long Start, long Length) Placed(string? contentRange, long fileLength)
    {
        if (contentRange is null || !ContentRangeHeaderValue.TryParse(contentRange, out var range) || range.Unit != "bytes" || range.From is not { } from || range.To is not { } to)
            throw Broken($"a part of its answer has no usable Content-Range ('{contentRange}')");
        if (range.Length != fileLength || to < from || to >= fileLength)
            throw Broken($"a part of its answer is placed at '{contentRange}', which is not inside a file of {fileLength} bytes");
        // Both ends are inclusive: "bytes 100-199/1000" gives start 100 and length 100.
        return (from, to - from + 1);
    }

    private static DeltaUnusableException Broken(string why) => new($"the server's answer to a range request is not usable: {why}");
}
