using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Engine.Web;

/// <summary>What came back for a request: status, headers and body.</summary>
public sealed record FetchResponse(int StatusCode, string StatusLine, Dictionary<string, string> Headers, byte[] Body);

/// <summary>A request that reached no answer; its message is the request's error text.</summary>
public sealed class FetchFailedException(string message, Exception? inner = null) : Exception(message, inner)
{
}

/// <summary>An answer longer than its cap: a network error, but nothing of it is kept to resume from.</summary>
public sealed class AnswerTooLargeException(string message) : Exception(message)
{
}

/// <summary>Fetches http(s) addresses through one shared client, and local files, counting bytes as they arrive.</summary>
public static class Fetcher
{
    private const int ChunkSize = 81920;
    private const int ProbeSize = 256;
    private const int MaxRedirects = 10;

    private static readonly HttpRequestOptionsKey<TimeSpan> s_connectTimeout = new("connect-timeout");

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
        MaxAutomaticRedirections = MaxRedirects,
        ConnectCallback = ConnectAsync,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Sees each piece of the body as it arrives, on the fetching thread.</summary>
    public delegate void Progress(ReadOnlyMemory<byte> received);

    /// <param name="range">Bytes already held: the rest is asked for, and the answer's kind decided before its body is read.</param>
    /// <param name="turns">Shared with other requests that may not all transfer at once; the fetch waits for its turn first.</param>
    /// <param name="ranges">The byte ranges to ask an http server for, whatever <paramref name="range"/> says; the caller reads the answer's kind.</param>
    public static async Task<FetchResponse> FetchAsync(HttpMethod method, WebAddress address, WebForm? form, FetchLimits limits, Progress progress, CancellationToken cancel, RangeStart? range = null, TransferLimit? turns = null, RangeHeaderValue? ranges = null)
    {
        if (turns is not null)
            await turns.EnterAsync(cancel).ConfigureAwait(false);
        try
        {
            return await (address.Http is { } uri
                ? FetchHttpAsync(method, uri, form, limits, progress, range, ranges, cancel)
                : FetchFileAsync(method, address.FilePath!, limits, progress, range, cancel)).ConfigureAwait(false);
        }
        finally
        {
            turns?.Leave();
        }
    }

    private static async Task<FetchResponse> FetchHttpAsync(HttpMethod method, Uri uri, WebForm? form, FetchLimits limits, Progress progress, RangeStart? range, RangeHeaderValue? ranges, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, uri);
        request.Options.Set(s_connectTimeout, limits.ConnectTimeout);
        if (form is not null)
            request.Content = form.ToContent();
        if (ranges is not null)
            request.Headers.Range = ranges;
        else if (range is { From: > 0 })
            request.Headers.Range = new RangeHeaderValue(range.From, null);
        using var stall = new StallWatch(limits.StallTimeout, limits.StallBytes, cancel);
        try
        {
            using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is >= 300 and < 400)
                throw new FetchFailedException(Redirected(uri, response));
            if (code < 400)
                range?.Decide(response);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            Copy(response.Headers.NonValidated, headers);
            Copy(response.Content.Headers.NonValidated, headers);
            byte[] body = [];
            if (method != HttpMethod.Head)
            {
                await using var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
                Progress seen = received =>
                {
                    stall.Saw(received.Length);
                    progress(received);
                };
                body = limits.KeepBody
                    ? await ReadAllAsync(stream, response.Content.Headers.ContentLength, uri.ToString(), limits.MaxBodyBytes, seen, stall.Token).ConfigureAwait(false)
                    : await PassThroughAsync(stream, uri.ToString(), limits.MaxBodyBytes, seen, stall.Token).ConfigureAwait(false);
            }
            return new FetchResponse(code, $"HTTP/{response.Version} {code} {response.ReasonPhrase}", headers, body);
        }
        catch (Exception e) when (stall.Stalled && e is OperationCanceledException or IOException or HttpRequestException)
        {
            throw new FetchFailedException(stall.Describe(uri), e);
        }
        catch (HttpRequestException e)
        {
            throw new FetchFailedException(Describe(e, uri), e);
        }
        catch (IOException e) when (!cancel.IsCancellationRequested)
        {
            throw new FetchFailedException($"The connection broke before the whole answer arrived ({e.Message}).", e);
        }
        catch (IOException e)
        {
            // Released while the connection broke: a cancellation all the same, so the caller
            // keeps what came for the next attempt instead of taking it for a failed write.
            throw new OperationCanceledException("The request was released.", e, cancel);
        }
    }

    // Redirects are followed up to the limit; a redirect answer that is left means a loop, or one
    // that may not be followed (from https to http), and is no answer at all.
    private static string Redirected(Uri uri, HttpResponseMessage response) => response.Headers.Location is { } next
        ? $"The request to '{uri}' was redirected more than {MaxRedirects} times, or to '{next}', which is not followed; the address or the server's set-up is wrong."
        : $"The request to '{uri}' was answered with a redirect ({(int)response.StatusCode}) that names no address.";

    // Each connection is made here so it can have its own time-out, which the request carries.
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var timeout = context.InitialRequestMessage.Options.TryGetValue(s_connectTimeout, out var t) ? t : Timeout.InfiniteTimeSpan;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, limit.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException($"no connection to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} within {timeout.TotalSeconds:0.#} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static async Task<FetchResponse> FetchFileAsync(HttpMethod method, string path, FetchLimits limits, Progress progress, RangeStart? range, CancellationToken cancel)
    {
        if (method != HttpMethod.Get && method != HttpMethod.Head)
            throw new FetchFailedException($"A {method} cannot go to the local file '{path}'; only GET and HEAD can.");
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = stream.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            range?.Decide(null);
            byte[] body = method == HttpMethod.Head ? [] : await ReadAllAsync(stream, stream.Length, path, limits.MaxBodyBytes, progress, cancel).ConfigureAwait(false);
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

    private static async Task<byte[]> ReadAllAsync(Stream stream, long? expectedLength, string source, long maxBody, Progress progress, CancellationToken cancel)
    {
        long cap = Math.Min(maxBody, Array.MaxLength);
        if (expectedLength > cap)
            throw TooLarge(source, maxBody, $"it announces {expectedLength} bytes");
        var buffer = new byte[expectedLength ?? Math.Min(ChunkSize, cap)];
        int length = 0;
        while (true)
        {
            var target = buffer.AsMemory(length);
            if (target.IsEmpty)
            {
                // Full: at the end when the size was known, else (or if the source grew) make room.
                // The probe is small: it usually only finds the end.
                var probe = new byte[ProbeSize];
                int extra = await stream.ReadAsync(probe, cancel).ConfigureAwait(false);
                if (extra == 0)
                    break;
                if (length + (long)extra > cap)
                    throw TooLarge(source, maxBody, "it goes on past that");
                Array.Resize(ref buffer, (int)Math.Min(cap, (long)buffer.Length * 2 + ChunkSize));
                probe.AsSpan(0, extra).CopyTo(buffer.AsSpan(length));
                length += extra;
                progress(buffer.AsMemory(length - extra, extra));
                continue;
            }
            int read = await stream.ReadAsync(target[..Math.Min(ChunkSize, target.Length)], cancel).ConfigureAwait(false);
            if (read == 0)
                break;
            progress(buffer.AsMemory(length, read));
            length += read;
        }
        if (length != buffer.Length)
            Array.Resize(ref buffer, length);
        return buffer;
    }

    // The body piece by piece through one pooled buffer, kept by no one: a large download then
    // costs the memory of one piece, not of the whole.
    private static async Task<byte[]> PassThroughAsync(Stream stream, string source, long maxBody, Progress progress, CancellationToken cancel)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            long length = 0;
            int read;
            while ((read = await stream.ReadAsync(buffer.AsMemory(0, ChunkSize), cancel).ConfigureAwait(false)) > 0)
            {
                length += read;
                if (length > maxBody)
                    throw TooLarge(source, maxBody, "it goes on past that");
                progress(buffer.AsMemory(0, read));
            }
            return [];
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static AnswerTooLargeException TooLarge(string source, long maxBody, string why) =>
        new($"The answer from '{source}' is larger than the {maxBody} bytes allowed ({why}); it was dropped. The server sends more than its content lists, or the size cap setting is too small.");

    // As the server sent them, without parsing each value.
    private static void Copy(HttpHeadersNonValidated from, Dictionary<string, string> to)
    {
        foreach (var (name, values) in from)
            to[name] = values.ToString();
    }

    private static string Describe(HttpRequestException e, Uri uri) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError when e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused } => "Cannot connect to destination host",
        HttpRequestError.ConnectionError when e.InnerException is TimeoutException timeout => $"Cannot connect to destination host: {timeout.Message}",
        HttpRequestError.ConnectionError => $"Cannot connect to destination host ({e.Message})",
        HttpRequestError.ResponseEnded => "The connection broke before the whole answer arrived.",
        // Certificates are always checked; the sentence says how a machine comes to trust one.
        HttpRequestError.SecureConnectionError when e.InnerException is AuthenticationException { Message: var why } && why.Contains("certificate", StringComparison.OrdinalIgnoreCase) =>
            $"Cannot connect to destination host: the certificate of the server {uri.Authority} was refused ({why}). Give the server a certificate for the name it is reached by "
            + "from an issuer this machine trusts, or add its issuer to this machine's trusted certificates (the system store, or SSL_CERT_FILE or SSL_CERT_DIR).",
        HttpRequestError.SecureConnectionError => $"Cannot connect to destination host: no secure connection to {uri.Authority} ({e.InnerException?.Message ?? e.Message}); check that the server speaks https on that port.",
        _ => e.Message,
    };
}
