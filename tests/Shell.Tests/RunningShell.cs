/*
 * Collects a child shell's standard output and errors in one list while it runs, so a test can
 * wait for a line and react to it. The process's reader callbacks append lines under a lock and
 * release a semaphore, which wakes WaitForLine to search again.
 */
using System.Diagnostics;

namespace Shell.Tests;

/// <summary>The built shell running as its own process, its output read line by line while it runs.</summary>
internal sealed class RunningShell : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    /// <summary>
    /// Released once per stored line, after the line is in the list.
    /// </summary>
    private readonly SemaphoreSlim _newLine = new(0);

    private RunningShell(Process process)
    {
        _process = process;
        // Handlers are attached before reading begins, so no line is missed.
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static RunningShell Start(params string[] args) => new(Process.Start(ShellProcess.StartInfo(args))!);

    public string Output
    {
        get
        {
            lock (_lines)
                return string.Join('\n', _lines);
        }
    }

    /// <summary>The first line from <paramref name="from"/> on that holds <paramref name="fragment"/>, and its index; null when none came in time.</summary>
    public async Task<(string Line, int Index)?> WaitForLine(string fragment, TimeSpan limit, int from = 0)
    {
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            lock (_lines)
            {
                for (int i = from; i < _lines.Count; i++)
                {
                    if (_lines[i].Contains(fragment, StringComparison.Ordinal))
                        return (_lines[i], i);
                }
            }
            var left = deadline - DateTime.UtcNow;
            // Gives up early once the process has exited and no signal is left over; otherwise
            // leftover signals trigger further searches.
            if (left <= TimeSpan.Zero || _process.HasExited && _newLine.CurrentCount == 0)
                return null;
            // Waits one second at most, so an exit without further output is noticed too.
            await _newLine.WaitAsync(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
        }
    }

    public int LineCount
    {
        get
        {
            lock (_lines)
                return _lines.Count;
        }
    }

    private void Add(string? line)
    {
        // Null marks the end of a stream, not an empty line.
        if (line is null)
            return;
        lock (_lines)
            _lines.Add(line);
        _newLine.Release();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
        _newLine.Dispose();
    }
}
