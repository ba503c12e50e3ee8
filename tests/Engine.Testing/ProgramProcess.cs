using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Testing;

/// <summary>
/// A built program ("dotnet Program.dll ...") running as its own process, its output read line by
/// line while it runs, to be watched, signalled and waited for.
/// </summary>
public sealed partial class ProgramProcess : IAsyncDisposable, IDisposable
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    private readonly Process _process;
    private readonly List<(bool IsError, string Text)> _lines = [];
    private readonly SemaphoreSlim _newLine = new(0);

    private ProgramProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => Add(false, e.Data);
        process.ErrorDataReceived += (_, e) => Add(true, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>What it wrote to standard output so far.</summary>
    public string Output => Join(isError: false);

    /// <summary>What it wrote to standard error so far.</summary>
    public string Errors => Join(isError: true);

    /// <summary>Lines of both outputs so far.</summary>
    public int LineCount
    {
        get
        {
            lock (_lines)
                return _lines.Count;
        }
    }

    /// <summary>Starts it; <paramref name="environment"/> sets (or, with null, removes) variables of its environment.</summary>
    public static ProgramProcess Start(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        // A test run started in the background of a shell without job control inherits SIGINT
        // ignored, and the program would inherit that too; it gets the default back, as a
        // program started from a terminal has.
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return new ProgramProcess(Process.Start(WithEnvironment(start, environment ?? new Dictionary<string, string?>()))!);
    }

    /// <summary>Sets (or, with null, removes) these variables of <paramref name="start"/>'s environment.</summary>
    public static ProcessStartInfo WithEnvironment(ProcessStartInfo start, IReadOnlyDictionary<string, string?> environment)
    {
        foreach (var (name, value) in environment)
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        return start;
    }

    /// <summary>The first line of either output, from <paramref name="from"/> on, that holds <paramref name="fragment"/>, and its index; null when none came in time.</summary>
    public async Task<(string Line, int Index)?> WaitForLine(string fragment, TimeSpan limit, int from = 0)
    {
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            lock (_lines)
            {
                for (int i = from; i < _lines.Count; i++)
                {
                    if (_lines[i].Text.Contains(fragment, StringComparison.Ordinal))
                        return (_lines[i].Text, i);
                }
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || _process.HasExited && _newLine.CurrentCount == 0)
                return null;
            await _newLine.WaitAsync(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
        }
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
        // The line handlers see the last lines only once the streams are drained.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        _newLine.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    private void Add(bool isError, string? line)
    {
        if (line is null)
            return;
        lock (_lines)
            _lines.Add((isError, line));
        _newLine.Release();
    }

    private string Join(bool isError)
    {
        lock (_lines)
            return string.Concat(_lines.Where(l => l.IsError == isError).Select(l => l.Text + "\n"));
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
