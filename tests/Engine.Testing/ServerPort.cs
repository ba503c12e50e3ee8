using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Engine.Testing;

/// <summary>
/// A loopback port for a server program that binds it itself. A port found free here stays free
/// only until someone else binds it, and on a machine where many suites run at once that happens:
/// the program then fails to bind, while a probe that connects reaches the stranger and the test
/// talks to the wrong server. So a program counts as listening only once it holds the listening
/// socket itself, and one that found its port taken is started again on another.
/// </summary>
public static class ServerPort
{
    private const int Attempts = 5;

    /// <summary>
    /// Starts a server program on a free port and returns once it listens there. <paramref name="start"/>
    /// starts it on the port given; <paramref name="output"/> says what it wrote so far, for the error.
    /// </summary>
    public static (Process Process, int Port) Start(string name, Func<int, Process> start, Func<Process, string> output, TimeSpan limit)
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = PickFree();
            var process = start(port);
            var watch = Stopwatch.StartNew();
            while (true)
            {
                var listening = ListeningSockets(port);
                if (listening.Count > 0 && Holds(process, listening))
                    return (process, port);
                // Someone else listens there: the program cannot bind it (some say so and exit, some wait).
                bool taken = listening.Count > 0;
                if (taken || process.HasExited)
                {
                    Stop(process);
                    string said = output(process);
                    if (!(taken || said.Contains("already in use", StringComparison.OrdinalIgnoreCase)) || attempt == Attempts)
                        throw new InvalidOperationException($"{name} did not start on 127.0.0.1:{port}{(taken ? ", which another process took" : "")}: {said}");
                    break;
                }
                if (watch.Elapsed > limit)
                {
                    Stop(process);
                    throw new InvalidOperationException($"{name} did not listen on 127.0.0.1:{port} within {limit.TotalSeconds} s: {output(process)}");
                }
                Thread.Sleep(20);
            }
            process.Dispose();
        }
    }

    // A port nobody listens on at this moment.
    private static int PickFree()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    // True when the process holds one of these sockets.
    private static bool Holds(Process process, HashSet<string> sockets)
    {
        try
        {
            foreach (var fd in Directory.EnumerateFileSystemEntries($"/proc/{process.Id}/fd"))
            {
                // A socket's link reads "socket:[inode]".
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:[", StringComparison.Ordinal) && sockets.Contains(target[8..^1]))
                    return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The process ended meanwhile, or closed a descriptor while it was read.
        }
        return false;
    }

    // The inodes of the sockets in the LISTEN state on the port; a line of /proc/net/tcp(6) reads
    // "sl local_address:port rem_address:port st ... uid timeout inode ...", in hexadecimal.
    private static HashSet<string> ListeningSockets(int port)
    {
        var inodes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines("/proc/net/tcp").Skip(1).Concat(File.ReadLines("/proc/net/tcp6").Skip(1)))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 10 || fields[3] != "0A")
                continue;
            var local = fields[1];
            if (int.TryParse(local.AsSpan(local.IndexOf(':') + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int p) && p == port)
                inodes.Add(fields[9]);
        }
        return inodes;
    }

    // Ends the program and waits until its output is all read; it stays to be asked what it said.
    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
    }
}
