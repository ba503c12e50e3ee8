/*
 * Turns an address into a FetchResponse, over HTTP when it has a Uri and from disk otherwise. Both
 * paths settle a given RangeStart before the first body byte, then read through ReadAllAsync,
 * which hands pieces to the progress callback and still returns the whole body. An HTTP status of
 * 400 or more comes back as an ordinary response, while a failed connection or an unreadable file
 * throws FetchFailedException. Cancellation is not translated. The HttpClient is the only state
 * that calls share.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Engine.Bundles;

/// <summary>What came back for a request: status, headers and body.</summary>
internal sealed record FetchResponse(int StatusCode, string StatusLine, Dictionary<string, string> Headers, byte[] Body);

/// <summary>A request that reached no answer; its message is the request's error text.</summary>
internal sealed class FetchFailedException(string message, Exception? inner = null) : Exception(message, inner)
{
}

/// <summary>Fetches http(s) addresses through one shared client, and local files, counting bytes as they arrive.</summary>
internal static class Fetcher
{
    /// <summary>
    /// Upper bound of one read, and so of one piece given to progress; also the first buffer size
    /// when the length is unknown.
    /// </summary>
    private const int ChunkSize = 81920;

    /// <summary>
    /// Pooled connections are replaced after five minutes, so a changed DNS entry is noticed.
    /// Without decompression, Content-Length matches the bytes read and can size the buffer.
    /// </summary>
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        // The client sets no deadline; a wait is cut short through the caller's token, which
        // WebRequest cancels on its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Sees each piece of the body as it arrives, on the fetching thread.</summary>
    public delegate void Progress(ReadOnlyMemory<byte> received);

    /// <param name="range">Bytes already held: the rest is asked for, and the answer's kind decided before its body is read.</param>
    public static Task<FetchResponse> FetchAsync(HttpMethod method, WebAddress address, WebForm? form, Progress progress, CancellationToken cancel, RangeStart? range = null) =>
        address.Http is { } uri
            ? FetchHttpAsync(method, uri, form, progress, range, cancel)
            : FetchFileAsync(method, address.FilePath!, progress, range, cancel);

    private static async Task<FetchResponse> FetchHttpAsync(HttpMethod method, Uri uri, WebForm? form, Progress progress, RangeStart? range, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, uri);
        if (form is not null)
            request.Content = form.ToContent();
        // From 1000 asks for "bytes=1000-"; From 0 sends no Range header, yet Decide below still
        // runs.
        if (range is { From: > 0 })
            request.Headers.Range = new RangeHeaderValue(range.From, null);
        try
        {
            // Returns once the headers are in, so Decide runs before any body byte reaches
            // progress.
            using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            // An error status leaves the range undecided: WebRequest relies on that to keep its
            // partial file, and to start over after a 416.
            if ((int)response.StatusCode < 400)
                range?.Decide(response);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            Copy(response.Headers, headers);
            Copy(response.Content.Headers, headers);
            byte[] body = [];
            // An answer to HEAD may state a Content-Length without a body, which would otherwise
            // size a buffer for nothing.
            if (method != HttpMethod.Head)
            {
                await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
                body = await ReadAllAsync(stream, response.Content.Headers.ContentLength, progress, cancel).ConfigureAwait(false);
            }
            int code = (int)response.StatusCode;
            return new FetchResponse(code, $"HTTP/{response.Version} {code} {response.ReasonPhrase}", headers, body);
        }
        catch (HttpRequestException e)
        {
            throw new FetchFailedException(Describe(e), e);
        }
        catch (IOException e) when (!cancel.IsCancellationRequested)
        {
            throw new FetchFailedException($"The connection broke before the whole answer arrived ({e.Message}).", e);
        }
    }

    private static async Task<FetchResponse> FetchFileAsync(HttpMethod method, string path, Progress progress, RangeStart? range, CancellationToken cancel)
    {
        if (method != HttpMethod.Get && method != HttpMethod.Head)
            throw new FetchFailedException($"A {method} cannot go to the local file '{path}'; only GET and HEAD can.");
        try
        {
            // Buffer size 1 turns off FileStream's own buffering, as ReadAllAsync already reads in
            // large pieces.
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = stream.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            // There is no HTTP answer to judge, and the file is read from byte 0 whatever From
            // says.
            range?.Decide(null);
            byte[] body = method == HttpMethod.Head ? [] : await ReadAllAsync(stream, stream.Length, progress, cancel).ConfigureAwait(false);
            return new FetchResponse(200, "", headers, body);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new FetchFailedException($"Cannot connect to destination host: there is no file '{path}'.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FetchFailedException($"Cannot read the file '{path}': {e.Message}", e);
        }
    }

    /// <summary>
    /// The first length bytes of buffer are always the body so far. The expected length only sizes
    /// the buffer: a shorter body is trimmed and a longer one makes it grow.
    /// </summary>
    private static async Task<byte[]> ReadAllAsync(Stream stream, long? expectedLength, Progress progress, CancellationToken cancel)
    {
        if (expectedLength > Array.MaxLength)
            throw new FetchFailedException($"The answer is {expectedLength} bytes, too large to hold in memory.");
        var buffer = new byte[expectedLength ?? ChunkSize];
        int length = 0;
        while (true)
        {
            var target = buffer.AsMemory(length);
            if (target.IsEmpty)
            {
                // Full: at the end when the size was known, else (or if the source grew) make room.
                var probe = new byte[ChunkSize];
                // A separate array detects the end without enlarging a buffer that is already
                // exactly full.
                int extra = await stream.ReadAsync(probe, cancel).ConfigureAwait(false);
                if (extra == 0)
                    break;
                // A full 81920-byte buffer grows to 245760; the long arithmetic keeps the doubling
                // from overflowing before the cap applies.
                Array.Resize(ref buffer, (int)Math.Min(Array.MaxLength, (long)buffer.Length * 2 + ChunkSize));
                probe.AsSpan(0, extra).CopyTo(buffer.AsSpan(length));
                length += extra;
                progress(buffer.AsMemory(length - extra, extra));
                continue;
            }
            int read = await stream.ReadAsync(target[..Math.Min(ChunkSize, target.Length)], cancel).ConfigureAwait(false);
            if (read == 0)
                break;
            // Runs before length advances, because the new piece starts at the old length.
            progress(buffer.AsMemory(length, read));
            length += read;
        }
        // A 100000-byte body of unknown length ends in a 245760-byte buffer and is cut to size
        // here.
        if (length != buffer.Length)
            Array.Resize(ref buffer, length);
        return buffer;
    }

    private static void Copy(HttpHeaders from, Dictionary<string, string> to)
    {
        foreach (var (name, values) in from)
            to[name] = string.Join(", ", values);
    }

    /// <summary>
    /// The refused-connection arm must stay above the general ConnectionError arm, which would
    /// otherwise match first. The text ends up in WebRequest.Error.
    /// </summary>
    private static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError when e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused } => "Cannot connect to destination host",
        HttpRequestError.ConnectionError => $"Cannot connect to destination host ({e.Message})",
        HttpRequestError.ResponseEnded => "The connection broke before the whole answer arrived.",
        _ => e.Message,
    };
}
