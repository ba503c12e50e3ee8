using System.Reflection;
using Engine.Testing;

namespace Shell.Tests;

/// <summary>
/// Runs the built showcase runner (the shell with the showcase's servers inside it) as a separate
/// process and collects what it printed.
/// </summary>
internal static class ShellProcess
{
    /// <summary>The runner's output folder: the shell with the showcase's content and the tools beside it.</summary>
    public static string OutputFolder { get; } = Output("RunnerOutput");

    /// <summary>The shell a game ships, built alone: no tools, no showcase.</summary>
    public static string ShippedShell { get; } = Path.Combine(Output("ShellOutput"), "Shell.dll");

    private static string Runner => Path.Combine(OutputFolder, "Showcase.Runner.dll");

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public string LastErrorLine => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
    }

    public static async Task<Result> RunAsync(TimeSpan limit, params string[] args)
    {
        using var process = Start(args);
        var code = await process.WaitForExitAsync(limit)
            ?? throw new TimeoutException($"The shell did not exit within {limit}. Output:\n{process.Output}\n{process.Errors}");
        return new Result(code, process.Output, process.Errors);
    }

    /// <summary>Starts the shell and leaves it running, to be watched and signalled.</summary>
    public static ProgramProcess Start(params string[] args) => ProgramProcess.Start(Runner, args);

    /// <summary>Starts the shell with its window on <paramref name="display"/>.</summary>
    public static ProgramProcess StartOn(PrivateDisplay display, params string[] args) =>
        ProgramProcess.Start(Runner, args, display.Environment);

    private static string Output(string key) =>
        typeof(ShellProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
