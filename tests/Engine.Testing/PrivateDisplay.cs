using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Testing;

/// <summary>
/// A virtual display of the test's own, so the pointer it moves and the clicks it makes never
/// reach another test's window, and theirs never reach its window. It plays real input with xdotool.
/// </summary>
public sealed partial class PrivateDisplay : IDisposable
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

    /// <summary>
    /// Makes this display the one a window opened in this process goes to, until disposed. Native
    /// libraries read DISPLAY from the process's own environment, which .NET's does not change.
    /// </summary>
    public IDisposable UseInThisProcess()
    {
        var shared = System.Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        SetEnv("DISPLAY", Name, 1);
        return new Restore(() => SetEnv("DISPLAY", shared, 1));
    }

    private sealed class Restore(Action restore) : IDisposable
    {
        public void Dispose() => restore();
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Runs <paramref name="start"/> on this display.</summary>
    public ProcessStartInfo On(ProcessStartInfo start) => ProgramProcess.WithEnvironment(start, Environment);

    /// <summary>
    /// Runs xdotool's commands on this display (coordinates are the screen's, from its top-left) and
    /// gives what it printed. It ends by asking where the pointer is, so every event it made has
    /// reached the server, and every client's connection, when it returns.
    /// </summary>
    public async Task<string> XdotoolAsync(params string[] commands)
    {
        var start = On(new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true });
        foreach (var arg in commands.Append("getmouselocation"))
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', commands)} failed: {errors}");
        return (await output).Trim();
    }

    public void Dispose()
    {
        if (!_server.HasExited)
            _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
