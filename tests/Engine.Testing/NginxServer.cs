using System.Diagnostics;
using System.Globalization;

namespace Engine.Testing;

/// <summary>
/// Debian's nginx serving a folder as plain files on 127.0.0.1, with its configuration, pid, logs
/// and temporary files in a folder of its own, run in the foreground as one process and killed on
/// dispose. Bundles and manifests get the cache headers a CDN would be told to use. Each request
/// is logged as "status range bytes-sent uri" for tests to read.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private const string Program = "/usr/sbin/nginx";

    private readonly TempFolder _work = new("nginx");
    private readonly Process _process;

    /// <param name="root">The folder served at "/".</param>
    /// <param name="bytesPerSecond">Holds each answer to this rate after its first 64 KiB; 0 for no limit.</param>
    /// <param name="ranges">False for a server that ignores Range headers and always sends whole files.</param>
    /// <param name="severalRanges">False for one that answers a request for one range but sends the whole file for several.</param>
    public NginxServer(string root, long bytesPerSecond = 0, bool ranges = true, bool severalRanges = true)
    {
        if (!File.Exists(Program))
            throw new InvalidOperationException($"{Program} is missing: run scripts/prerequisites.sh (it installs Debian's nginx).");
        Root = Path.GetFullPath(root);
        (_process, Port) = ServerPort.Start("nginx", port => Launch(port, bytesPerSecond, !ranges ? 0 : severalRanges ? null : 1), Said, TimeSpan.FromSeconds(20));
    }

    public string Root { get; }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// The requests served so far, one line each: "status range bytes-sent uri" ("-" for no range).
    /// nginx logs a request just after its answer went out, so a client can be done before the
    /// line is there: with <paramref name="atLeast"/> this waits (a few seconds at most) for that
    /// many lines.
    /// </summary>
    public IReadOnlyList<string> Requests(int atLeast = 0)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var lines = LoggedRequests();
            if (lines.Count >= atLeast || DateTime.UtcNow > deadline)
                return lines;
            Thread.Sleep(20);
        }
    }

    private IReadOnlyList<string> LoggedRequests()
    {
        var log = _work.Combine("access.log");
        if (!File.Exists(log))
            return [];
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Kills the server at once: answers on their way are cut off.</summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        _work.Dispose();
    }

    private string Config(int port, long bytesPerSecond, int? maxRanges) => $$"""
        daemon off;
        master_process off;
        pid {{_work.Combine("nginx.pid")}};
        error_log {{_work.Combine("error.log")}} warn;
        events { worker_connections 256; }
        http {
            types { text/plain txt sig; }
            default_type application/octet-stream;
            log_format requests '$status $http_range $body_bytes_sent $uri';
            access_log {{_work.Combine("access.log")}} requests;
            client_body_temp_path {{_work.Combine("client")}};
            proxy_temp_path {{_work.Combine("proxy")}};
            fastcgi_temp_path {{_work.Combine("fastcgi")}};
            uwsgi_temp_path {{_work.Combine("uwsgi")}};
            scgi_temp_path {{_work.Combine("scgi")}};
            sendfile on;
            server {
                listen 127.0.0.1:{{port.ToString(CultureInfo.InvariantCulture)}};
                root {{Root}};
                {{(bytesPerSecond > 0 ? $"limit_rate_after 64k; limit_rate {bytesPerSecond.ToString(CultureInfo.InvariantCulture)};" : "")}}
                {{(maxRanges is { } max ? $"max_ranges {max};" : "")}}
                location ~ /AssetBundles/ { add_header Cache-Control "public, max-age=31536000, immutable"; }
                location ~ /UpdateManifest\.txt { add_header Cache-Control "no-cache"; }
            }
        }
        """;

    private Process Launch(int port, long bytesPerSecond, int? maxRanges)
    {
        File.Delete(_work.Combine("error.log"));
        var config = _work.Combine("nginx.conf");
        File.WriteAllText(config, Config(port, bytesPerSecond, maxRanges));
        var start = new ProcessStartInfo(Program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "-p", _work.Path, "-c", config, "-e", _work.Combine("error.log") })
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    // What nginx said on starting, for the error when it does not listen.
    private string Said(Process process)
    {
        var log = _work.Combine("error.log");
        return $"{(process.HasExited ? process.StandardError.ReadToEnd() : "")} {(File.Exists(log) ? File.ReadAllText(log) : "")}";
    }
}
