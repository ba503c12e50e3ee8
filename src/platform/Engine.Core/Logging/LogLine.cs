using System.Globalization;

namespace Engine.Core;

/// <summary>How a log line is written out: local time with its offset, the level, the message.</summary>
public static class LogLine
{
    /// <summary>"2026-12-23T23:55:01.123+01:00 [info] message".</summary>
    public static string Format(in LogEntry entry, DateTimeOffset time) =>
        string.Create(CultureInfo.InvariantCulture, $"{time:yyyy-MM-ddTHH:mm:ss.fffzzz} [{ConsoleLogSink.Label(entry.Level)}] {entry.Message}");
}
