/*
 * Writes a complete Traffic Server setup into a temporary folder, starts the server on it and
 * hands out the address once it listens. The constructor writes the files that do not depend on
 * the port, then passes Launch to ServerPort.Start, which may call it several times, each time
 * with a newly picked port. Launch therefore writes the one file that does depend on the port and
 * starts the process. The process's printed output and the tail of its own log are read only to
 * build the error when starting fails.
 */
using System.Diagnostics;
using System.Globalization;

namespace Engine.Testing;

/// <summary>
/// Debian's Traffic Server as a caching edge on 127.0.0.1, its configuration, cache and logs in a
/// folder of its own (a run root), killed on dispose. The caller gives the documented
/// configuration; what only a test run needs (the port, the folders, a small cache, few threads,
/// the current user) is added here.
/// </summary>
public sealed class TrafficServerEdge : IDisposable
{
    private const string Program = "/usr/bin/traffic_server";

    private readonly TempFolder _work = new("traffic-server");
    private readonly Process _process;
    /// <summary>
    /// One instance serves all start attempts: its Start empties the text first, so an error quotes
    /// only the latest process.
    /// </summary>
    private readonly ProcessOutput _output = new();

    /// <param name="records">records.config lines.</param>
    /// <param name="remap">remap.config for the edge's port: what "http://127.0.0.1:port/" maps to.</param>
    /// <param name="plugins">plugin.config lines.</param>
    public TrafficServerEdge(string records, Func<int, string> remap, string plugins)
    {
        if (!File.Exists(Program))
            throw new InvalidOperationException($"{Program} is missing: run scripts/prerequisites.sh (it installs Debian's trafficserver).");
        var etc = _work.Combine("etc");
        foreach (var folder in new[] { etc, _work.Combine("cache"), _work.Combine("log"), _work.Combine("run"), _work.Combine("state") })
            Directory.CreateDirectory(folder);
        File.WriteAllText(_work.Combine("runroot.yaml"), $"""
            prefix: {_work.Path}
            exec_prefix: /usr
            bindir: /usr/bin
            sbindir: /usr/bin
            sysconfdir: {etc}
            datadir: {_work.Combine("state")}
            includedir: /usr/include
            libdir: /usr/lib/trafficserver
            libexecdir: /usr/lib/trafficserver/modules
            localstatedir: {_work.Combine("state")}
            runtimedir: {_work.Combine("run")}
            logdir: {_work.Combine("log")}
            cachedir: {_work.Combine("cache")}

            """);
        // The added text opens with an empty line, so its first CONFIG line starts on a line of
        // its own even when the caller's records do not end in a line break.
        File.WriteAllText(Path.Combine(etc, "records.config"), records + """

            CONFIG proxy.config.admin.user_id STRING #-1
            CONFIG proxy.config.crash_log_helper STRING ""
            CONFIG proxy.config.exec_thread.autoconfig INT 0
            CONFIG proxy.config.exec_thread.limit INT 2
            CONFIG proxy.config.task_threads INT 1
            CONFIG proxy.config.accept_threads INT 1
            CONFIG proxy.config.cache.threads_per_disk INT 2
            CONFIG proxy.config.cache.ram_cache.size INT 16777216
            CONFIG proxy.config.net.connections_throttle INT 1000
            CONFIG proxy.config.http.wait_for_cache INT 2

            """);
        File.WriteAllText(Path.Combine(etc, "plugin.config"), plugins);
        File.WriteAllText(Path.Combine(etc, "storage.config"), $"{_work.Combine("cache")} 64M\n");
        File.WriteAllText(Path.Combine(etc, "ip_allow.yaml"), """
            ip_allow:
              - apply: in
                ip_addrs: 127.0.0.1
                action: allow
                methods: ALL
              - apply: out
                ip_addrs: 127.0.0.1
                action: allow
                methods: ALL

            """);
        foreach (var empty in new[] { "hosting.config", "volume.config", "cache.config", "parent.config", "splitdns.config", "socks.config", "ssl_multicert.config", "logging.yaml", "sni.yaml", "strategies.yaml" })
            File.WriteAllText(Path.Combine(etc, empty), "");
        // The 60 s apply to each attempt, not to all together. Port gets the port of the attempt
        // that succeeded, which need not be the first one tried.
        try
        {
            (_process, Port) = ServerPort.Start("traffic_server", port => Launch(port, remap), _ => $"{_output} {Diagnostics()}", TimeSpan.FromSeconds(60));
        }
        catch
        {
            // A constructor that throws leaves the caller no object to dispose, so the folder is
            // deleted here before the error goes on.
            _work.Dispose();
            throw;
        }
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // The process must have ended before the folder is deleted, since its cache and logs
            // are in there.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
        _work.Dispose();
    }

    private Process Launch(int port, Func<int, string> remap)
    {
        // Removes the log of an earlier attempt, so that Diagnostics does not report a failure on
        // a port already given up. On the first attempt there is no file, which File.Delete
        // accepts.
        File.Delete(_work.Combine("log", "diags.log"));
        File.WriteAllText(_work.Combine("etc", "remap.config"), remap(port));
        var start = new ProcessStartInfo(Program);
        foreach (var arg in new[] { $"--run-root={_work.Combine("runroot.yaml")}", "--httpport", $"{port.ToString(CultureInfo.InvariantCulture)}:ip-in=127.0.0.1" })
            start.ArgumentList.Add(arg);
        return _output.Start(start);
    }

    // The last of what traffic_server logged, for the error when it does not start.
    private string Diagnostics()
    {
        var log = _work.Combine("log", "diags.log");
        if (!File.Exists(log))
            return "";
        var text = File.ReadAllText(log);
        // Keeps the end, where the latest entries are: of 5000 characters the first 904 are
        // dropped.
        return text.Length > 4096 ? text[^4096..] : text;
    }
}
