using System.Diagnostics;
using System.Reflection;

namespace Shell.Tests;

/// <summary>Runs the built shell as a separate process and collects what it printed.</summary>
internal static class ShellProcess
{
    public static string OutputFolder { get; } = typeof(ShellProcess).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ShellOutput").Value!;

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public string LastErrorLine => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
    }

    /// <summary>How to start the shell with these arguments, its output redirected.</summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = OutputFolder,
        };
        start.ArgumentList.Add(Path.Combine(OutputFolder, "Shell.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return start;
    }

    public static async Task<Result> RunAsync(TimeSpan limit, params string[] args)
    {
        using var process = Process.Start(StartInfo(args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The shell did not exit within {limit}. Output:\n{await output}\n{await errors}");
        }
        return new Result(process.ExitCode, await output, await errors);
    }
}
