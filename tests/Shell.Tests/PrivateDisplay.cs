using System.Diagnostics;
using Engine.Testing;

namespace Shell.Tests;

/// <summary>
/// A virtual display of the test's own, so the pointer it moves and the clicks it makes never
/// reach another test's window, and theirs never reach its window.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY, such as ":42".</summary>
    public string Name { get; }

    public static async Task<PrivateDisplay> StartAsync(int width, int height)
    {
        // The server picks a free display number and writes it to standard output once it is ready.
        // It does not reset when its last client leaves, which would refuse the next one meanwhile.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(arg);
        var server = Process.Start(start)!;
        _ = server.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var number = await server.StandardOutput.ReadLineAsync(cancel.Token);
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not start; install the xvfb package.");
        }
        return new PrivateDisplay(server, ":" + number.Trim());
    }

    /// <summary>The environment a program needs to use this display (the server takes no cookie).</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?> { ["DISPLAY"] = Name, ["XAUTHORITY"] = null };

    /// <summary>Runs <paramref name="start"/> on this display.</summary>
    public ProcessStartInfo On(ProcessStartInfo start) => ProgramProcess.WithEnvironment(start, Environment);

    public void Dispose()
    {
        if (!_server.HasExited)
            _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
