namespace Engine.Core;

/// <summary>
/// The engine log. Lines go to the running host's sinks; with no host they go to the console.
/// </summary>
public static class Log
{
    public static void Info(object? message) => Write(LogLevel.Info, message);

    public static void Warning(object? message) => Write(LogLevel.Warning, message);

    public static void Error(object? message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, object? message)
    {
        var entry = new LogEntry(level, message?.ToString() ?? "Null");
        var sinks = Host.CurrentOrNull?.LogSinks;
        if (sinks is null)
        {
            ConsoleLogSink.Instance.Write(entry);
            return;
        }
        foreach (var sink in sinks)
            sink.Write(entry);
    }
}
