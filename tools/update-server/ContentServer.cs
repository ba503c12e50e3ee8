using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Settings;

namespace UpdateServer;

/// <summary>
/// A static HTTP server for built content: GET and HEAD of the files below its root folder, at
/// "/download/orbweald/&lt;path&gt;", with Content-Length, and one range of a file ("Range: bytes=N-"
/// for downloads that resume, "bytes=N-M" for chunks of a bundle); over https when given a
/// certificate. Paths that are not plain names below the root, or lead out of it through a link,
/// are not found. Usable as a program or started inside another process:
/// <code>await using var server = await ContentServer.StartAsync(new() { Root = folder, Port = 0 });</code>
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    public const string PathPrefix = "/download/orbweald/";

    // As many links as one path may pass through, as the kernel allows.
    private const int MaxLinks = 40;

    private readonly WebApplication _app;
    private readonly UpdateServerOptions _options;
    private readonly X509Certificate2? _certificate;

    private ContentServer(WebApplication app, UpdateServerOptions options, X509Certificate2? certificate, int port)
    {
        _app = app;
        _options = options;
        _certificate = certificate;
        Port = port;
    }

    public string Root => _options.Root;

    public string Address => _options.Address;

    /// <summary>The port it listens on (the chosen one when 0 was asked for).</summary>
    public int Port { get; }

    /// <summary>Whether it serves https.</summary>
    public bool IsSecure => _certificate is not null;

    /// <summary>"http://address:port", or "https://address:port".</summary>
    public string BaseUrl => $"{(IsSecure ? "https" : "http")}://{Address}:{Port}";

    /// <summary>
    /// The update address for an app version as the shell's configuration wants it: without a
    /// scheme for plain http, with "https://" for https.
    /// </summary>
    public string UpdateUrlFor(string version) => IsSecure ? $"{BaseUrl}{PathPrefix}{version}" : $"{Address}:{Port}{PathPrefix}{version}";

    /// <summary>The folder whose content is served for an app version: where a built content folder goes.</summary>
    public string ContentFolderFor(string version) => Path.Combine(Root, version, Delivery.PlatformFolder);

    public static async Task<ContentServer> StartAsync(UpdateServerOptions options, CancellationToken cancel = default)
    {
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"The update server's folder '{root}' does not exist. Build the content first, or give --root an existing folder.");
        if (!IPAddress.TryParse(options.Address, out var address))
            throw new ArgumentException($"'{options.Address}' is not an IP address to listen on; give --address one such as 127.0.0.1.");
        options = options with { Root = root };
        var certificate = options.CertificateFile is { } certificateFile
            ? ServerCertificate.Load(certificateFile, options.CertificateKeyFile ?? throw new ArgumentException("An https update server needs the certificate's key file as well."))
            : null;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(address, options.Port, listen =>
        {
            if (certificate is not null)
                listen.UseHttps(certificate);
        }));
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.Services.AddSingleton<IHostLifetime, ProcessOwnedLifetime>();
        var app = builder.Build();
        var stopping = app.Lifetime.ApplicationStopping;
        app.Run(context => ServeAsync(context, options, stopping));
        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            certificate?.Dispose();
            throw new IOException($"The update server cannot listen on {options.Address}:{options.Port}: {e.Message}. Choose another --port.", e);
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ContentServer(app, options, certificate, new Uri(bound).Port);
    }

    /// <summary>Stops listening; downloads still running are cut off.</summary>
    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _certificate?.Dispose();
    }

    private static async Task ServeAsync(HttpContext context, UpdateServerOptions options, CancellationToken stopping)
    {
        var request = context.Request;
        var response = context.Response;
        bool head = HttpMethods.IsHead(request.Method);
        if (!head && !HttpMethods.IsGet(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return;
        }
        var file = Resolve(options.Root, request.Path.Value ?? "");
        if (options.LogRequests)
            Console.WriteLine($"{request.Method} {request.Path} -> {(file is null ? "404" : "200")}");
        if (file is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // One range is all a resuming download or a bundle's chunks ask for; anything else gets the whole file.
        if (RangeOf(request.Headers.Range.ToString(), file.Length) is not var (from, length, partial))
        {
            response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            response.Headers.ContentRange = $"bytes */{file.Length}";
            return;
        }
        response.StatusCode = partial ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
        if (partial)
            response.Headers.ContentRange = $"bytes {from}-{from + length - 1}/{file.Length}";
        response.Headers.AcceptRanges = "bytes";
        response.ContentLength = length;
        response.ContentType = file.Extension is ".txt" or ".sig" ? "text/plain; charset=utf-8" : "application/octet-stream";
        // Nothing to send needs no open: a special file in the root (a FIFO) would block it for good.
        if (head || response.ContentLength == 0)
            return;
        using var cut = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        try
        {
            if (options.BytesPerSecond > 0)
                await SendThrottledAsync(response, file, from, length, options.BytesPerSecond, cut.Token).ConfigureAwait(false);
            else
                await response.SendFileAsync(file.FullName, from, length, cut.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            // Stopping: cut the connection so the client sees an unfinished download.
            context.Abort();
        }
    }

    // "bytes=N-" and "bytes=N-M" give that part of the file (M past the end reads to the end); no
    // range, several or another form give the whole file; N at or past the end gives null.
    private static (long From, long Length, bool Partial)? RangeOf(string range, long length)
    {
        var whole = (0L, length, false);
        var bounds = range.StartsWith("bytes=", StringComparison.Ordinal) ? range[6..].Split('-') : [];
        if (bounds.Length != 2 || !long.TryParse(bounds[0], NumberStyles.None, CultureInfo.InvariantCulture, out long from))
            return whole;
        long last = length - 1;
        if (bounds[1].Length > 0 && (!long.TryParse(bounds[1], NumberStyles.None, CultureInfo.InvariantCulture, out last) || last < from))
            return whole;
        if (from >= length)
            return null;
        last = Math.Min(last, length - 1);
        return (from, last - from + 1, true);
    }

    private static async Task SendThrottledAsync(HttpResponse response, FileInfo file, long from, long length, long bytesPerSecond, CancellationToken cancel)
    {
        int chunk = (int)Math.Clamp(bytesPerSecond / 20, 512, 256 * 1024);
        var buffer = new byte[chunk];
        await using var stream = file.OpenRead();
        stream.Position = from;
        var watch = Stopwatch.StartNew();
        long sent = 0;
        int read;
        while (sent < length && (read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, length - sent)), cancel).ConfigureAwait(false)) > 0)
        {
            await response.Body.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            await response.Body.FlushAsync(cancel).ConfigureAwait(false);
            sent += read;
            var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - watch.Elapsed;
            // After the last byte nothing is left to pace: the connection is free for the next request.
            if (due > TimeSpan.Zero && sent < length)
                await Task.Delay(due, cancel).ConfigureAwait(false);
        }
    }

    // Only plain names below the root (no "..", no hidden files, no other drive or rooted path),
    // and only regular files whose real path, every link followed, is still below the root: a
    // link inside it must not serve /etc, and its own length is not the file's.
    private static FileInfo? Resolve(string root, string requestPath)
    {
        if (!requestPath.StartsWith(PathPrefix, StringComparison.Ordinal))
            return null;
        var segments = requestPath[PathPrefix.Length..].Split('/');
        if (segments.Any(s => s.Length == 0 || s[0] == '.' || s.IndexOfAny(['\\', ':', '\0']) >= 0))
            return null;
        if (RealPath(root) is not { } realRoot || RealPath(Path.Combine([root, .. segments])) is not { } real)
            return null;
        if (!real.StartsWith(realRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        var file = new FileInfo(real);
        return file.Exists ? file : null;
    }

    // The path with every link on the way followed, as opening it would; null for a loop.
    private static string? RealPath(string path)
    {
        var pending = new Stack<string>(Parts(Path.GetFullPath(path)));
        string real = Path.GetPathRoot(Path.GetFullPath(path))!;
        int links = 0;
        while (pending.TryPop(out var part))
        {
            if (part == "..")
            {
                real = Path.GetDirectoryName(real) ?? real;
                continue;
            }
            var next = Path.Combine(real, part);
            if (new FileInfo(next).LinkTarget is not { } target)
            {
                real = next;
                continue;
            }
            if (++links > MaxLinks)
                return null;
            foreach (var p in Parts(target))
                pending.Push(p);
            if (Path.IsPathRooted(target))
                real = Path.GetPathRoot(target)!;
        }
        return real;
    }

    // The parts of a path, last first, so a stack hands them out in order; "." goes.
    private static IEnumerable<string> Parts(string path) =>
        path.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Where(p => p != ".").Reverse();

    /// <summary>Reads a rate such as "200000", "200k" or "2m" (bytes per second; k and m are 1024 and 1024²).</summary>
    public static long ParseBytesPerSecond(string text)
    {
        var t = text.Trim().ToLowerInvariant();
        long factor = t.EndsWith('k') ? 1024 : t.EndsWith('m') ? 1024 * 1024 : 1;
        if (factor > 1)
            t = t[..^1];
        return long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) && n >= 0
            ? n * factor
            : throw new FormatException($"'{text}' is not a rate in bytes per second; write for example 200000, 200k or 2m.");
    }
}
