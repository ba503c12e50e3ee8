using System.Diagnostics;
using System.Text;

namespace Engine.Testing;

/// <summary>What a test server's process prints, kept up to a bound, for the error when it does not start.</summary>
internal sealed class ProcessOutput
{
    private const int MaxChars = 64 * 1024;

    private readonly StringBuilder _text = new();

    /// <summary>Starts the process with both its streams read into this output, emptied first.</summary>
    public Process Start(ProcessStartInfo start)
    {
        (start.RedirectStandardOutput, start.RedirectStandardError) = (true, true);
        lock (_text)
            _text.Clear();
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    public override string ToString()
    {
        lock (_text)
            return _text.ToString();
    }

    private void Add(string? line)
    {
        lock (_text)
        {
            if (line is not null && _text.Length < MaxChars)
                _text.AppendLine(line);
        }
    }
}
