using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window library's warnings and errors, sent to the engine log, and the first few since the
/// last <see cref="Clear"/> kept (the first carry the cause; later ones are what failed after it),
/// so a window that fails to open can say why even where nobody reads the process's output.
/// </summary>
internal static unsafe class NativeLog
{
    private const int Limit = 12;
    private static readonly ConcurrentQueue<string> s_lines = new();

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>Forgets the lines kept so far, so <see cref="Lines"/> tells what comes next.</summary>
    public static void Clear() => s_lines.Clear();

    /// <summary>The lines kept, oldest first, one per line.</summary>
    public static string Lines => string.Join('\n', s_lines);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        // Nothing may be thrown back into native code.
        try
        {
            var text = "Window library: " + Logging.GetLogMessage((nint)format, (nint)args);
            if (s_lines.Count < Limit)
                s_lines.Enqueue(text);
            Log.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, text);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("A window library message could not be logged: " + e.Message);
        }
    }
}
