/*
 * Starts a tool's dll from the test output folder under the dotnet host and returns its exit code
 * with everything it wrote to both streams.
 */
using System.Diagnostics;

namespace Tools.Tests;

/// <summary>Runs one of the tools built beside the tests as its own process and collects what it printed.</summary>
internal static class ToolProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static async Task<Result> RunAsync(string tool, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, tool + ".dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both reads start before the wait, since a process blocks once a pipe that nobody reads
        // is full and would then never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A tool that hangs makes the wait throw after two minutes.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(cancel.Token);
        return new Result(process.ExitCode, await output, await errors);
    }
}
