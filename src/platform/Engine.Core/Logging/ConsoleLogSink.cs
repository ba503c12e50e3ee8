namespace Engine.Core;

/// <summary>Writes each line to standard output (errors to standard error) with its time and level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static ConsoleLogSink Instance { get; } = new();

    private ConsoleLogSink() { }

    public void Write(in LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(LogLine.Format(entry, DateTimeOffset.Now));
    }

    public static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
