using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace GameServerLoad;

/// <summary>The sample game server as a process of its own on 127.0.0.1, with its memory and processor time read from /proc.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    private long _logLines;

    public ServerProcess(int maxSessions)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "GameServer.dll"), "--host", "127.0.0.1", "--kcp-port", "0", "--tcp-port", "0",
            "--max-sessions", maxSessions.ToString(CultureInfo.InvariantCulture), "--max-sessions-per-address", maxSessions.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        _process = Process.Start(start) ?? throw new InvalidOperationException("The game server did not start.");
        _process.ErrorDataReceived += (_, _) => Interlocked.Increment(ref _logLines);
        _process.BeginErrorReadLine();
        var listening = new TaskCompletionSource<(int, int)>();
        // Read to the end in the background, so that its log never blocks it.
        _ = Task.Run(() =>
        {
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                if (ListeningLine().Match(line) is { Success: true } m)
                    listening.TrySetResult((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
                else
                    Interlocked.Increment(ref _logLines);
            }
            listening.TrySetException(new InvalidOperationException("The game server ended before it said where it listens."));
        });
        if (!listening.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            _process.Kill();
            throw new InvalidOperationException("The game server did not say where it listens within 30 seconds.");
        }
        (KcpPort, TcpPort) = listening.Task.Result;
    }

    public int KcpPort { get; }

    public int TcpPort { get; }

    /// <summary>Lines the server has logged since it said where it listens.</summary>
    public long LogLines => Interlocked.Read(ref _logLines);

    /// <summary>Resident memory now and at its peak, in bytes.</summary>
    public (long Now, long Peak) Memory()
    {
        long Field(string name) => File.ReadLines($"/proc/{_process.Id}/status").Where(l => l.StartsWith(name, StringComparison.Ordinal))
            .Select(l => long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024).First();
        return (Field("VmRSS:"), Field("VmHWM:"));
    }

    /// <summary>User and system processor time used so far.</summary>
    public TimeSpan ProcessorTime()
    {
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the whole line, in clock ticks of 1/100 s.
        return TimeSpan.FromMilliseconds((long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }

    [GeneratedRegex(@"listening: kcp [^ ]+:(\d+), tcp [^ ]+:(\d+)")]
    private static partial Regex ListeningLine();
}
