using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window library's warnings and errors, sent to the engine log and the latest few kept, so a
/// window that fails to open can say why even where nobody reads the process's output.
/// </summary>
internal static unsafe class NativeLog
{
    private const int Kept = 8;
    private static readonly ConcurrentQueue<string> s_recent = new();

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>Forgets the lines kept so far, so <see cref="Recent"/> tells only what came after.</summary>
    public static void Clear() => s_recent.Clear();

    /// <summary>The latest lines, oldest first, one per line.</summary>
    public static string Recent => string.Join('\n', s_recent);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        // Nothing may be thrown back into native code.
        try
        {
            var text = "Window library: " + Logging.GetLogMessage((nint)format, (nint)args);
            s_recent.Enqueue(text);
            while (s_recent.Count > Kept)
                s_recent.TryDequeue(out _);
            Log.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, text);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("A window library message could not be logged: " + e.Message);
        }
    }
}
