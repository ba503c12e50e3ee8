using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Testing;

/// <summary>A built program ("dotnet Program.dll ...") run as its own process, watched while it runs.</summary>
public sealed partial class ProgramProcess : IDisposable
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    private ProgramProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Append(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_errors, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output => Read(_output);

    public string Errors => Read(_errors);

    public static ProgramProcess Start(string dll, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return new ProgramProcess(Process.Start(start)!);
    }

    /// <summary>Waits until the output holds the text; false when the limit passed or the program ended first.</summary>
    public bool WaitForOutput(string fragment, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (!Output.Contains(fragment, StringComparison.Ordinal))
        {
            if (_process.HasExited || watch.Elapsed > limit)
                return Output.Contains(fragment, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return true;
    }

    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0)
            throw new InvalidOperationException($"Signal {signal} could not be sent to process {_process.Id}.");
    }

    /// <summary>The exit code; null when the program still ran after the limit (it is then killed).</summary>
    public async Task<int?> WaitForExitAsync(TimeSpan limit)
    {
        using var cancel = new CancellationTokenSource(limit);
        try
        {
            await _process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
            return null;
        }
        // The output handlers see the last lines only once the streams are drained.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private static void Append(StringBuilder to, string? line)
    {
        if (line is null)
            return;
        lock (to)
            to.Append(line).Append('\n');
    }

    private static string Read(StringBuilder from)
    {
        lock (from)
            return from.ToString();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
