using System.Diagnostics;

namespace Engine.Testing;

/// <summary>
/// Debian's Varnish as a caching edge on 127.0.0.1, with its configuration and working folder in a
/// folder of its own, run in the foreground and killed (with its child) on dispose.
/// </summary>
public sealed class VarnishEdge : IDisposable
{
    private const string Program = "/usr/sbin/varnishd";
    private const string Admin = "/usr/bin/varnishadm";

    private readonly TempFolder _work = new("varnish");
    private readonly Process _process;
    private readonly ProcessOutput _output = new();

    /// <param name="vcl">The edge's configuration, its backend the origin.</param>
    public VarnishEdge(string vcl)
    {
        if (!File.Exists(Program))
            throw new InvalidOperationException($"{Program} is missing: run scripts/prerequisites.sh (it installs Debian's varnish).");
        var config = _work.Combine("edge.vcl");
        File.WriteAllText(config, vcl);
        (_process, Port) = ServerPort.Start("varnishd", port => Launch(port, config), _ => _output.ToString(), TimeSpan.FromSeconds(30));
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Drops what the edge holds of addresses matching the pattern, as a CDN's purge does.</summary>
    public void Forget(string urlPattern)
    {
        var admin = new ProcessStartInfo(Admin) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "-n", _work.Combine("state"), "ban", "req.url", "~", urlPattern })
            admin.ArgumentList.Add(arg);
        using var ban = Process.Start(admin)!;
        if (!ban.WaitForExit(TimeSpan.FromSeconds(20)) || ban.ExitCode != 0)
            throw new InvalidOperationException($"varnishadm could not ban '{urlPattern}': {ban.StandardOutput.ReadToEnd()} {ban.StandardError.ReadToEnd()}");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
        _work.Dispose();
    }

    private Process Launch(int port, string config)
    {
        var start = new ProcessStartInfo(Program);
        foreach (var arg in new[] { "-F", "-a", $"127.0.0.1:{port}", "-T", "127.0.0.1:0", "-f", config, "-n", _work.Combine("state"), "-s", "malloc,64m" })
            start.ArgumentList.Add(arg);
        return _output.Start(start);
    }
}
