using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window library's warnings and errors, sent to the engine log, and the first few since the
/// window began opening kept (the first carry the cause; later ones are what failed after it), so a
/// window that fails to open can say why even where nobody reads the process's output. While the
/// window opens, before a host takes it, lines wait and are logged when the host does, so they
/// reach the host's log.
/// </summary>
internal static unsafe class NativeLog
{
    private const int Limit = 12;
    private static readonly ConcurrentQueue<(LogLevel Level, string Text)> s_lines = new();
    private static volatile bool s_holding;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>Forgets the lines kept so far, and keeps what comes next for <see cref="WriteHeld"/>.</summary>
    public static void Hold()
    {
        s_lines.Clear();
        s_holding = true;
    }

    /// <summary>Logs the lines that waited, and from now on logs each as it comes.</summary>
    public static void WriteHeld()
    {
        s_holding = false;
        foreach (var (level, text) in s_lines)
            Log.Write(level, text);
    }

    /// <summary>The lines kept, oldest first, one per line.</summary>
    public static string Lines => string.Join('\n', s_lines.Select(l => l.Text));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        // Nothing may be thrown back into native code.
        try
        {
            var text = "Window library: " + Logging.GetLogMessage((nint)format, (nint)args);
            var engineLevel = level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning;
            if (s_lines.Count < Limit)
                s_lines.Enqueue((engineLevel, text));
            if (!s_holding)
                Log.Write(engineLevel, text);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("A window library message could not be logged: " + e.Message);
        }
    }
}
