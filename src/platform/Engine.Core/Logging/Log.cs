namespace Engine.Core;

/// <summary>
/// The engine log. Lines go to the running host's sinks; with no host they go to the console.
/// </summary>
public static class Log
{
    /// <summary>
    /// The longest message a line carries, in characters; a longer one keeps its start and says
    /// how much was cut, so one huge text (a name from a hostile manifest) cannot flood the log.
    /// </summary>
    public const int MaxMessageLength = 8 * 1024;

    public static void Info(object? message) => Write(LogLevel.Info, message);

    public static void Warning(object? message) => Write(LogLevel.Warning, message);

    public static void Error(object? message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, object? message)
    {
        var entry = new LogEntry(level, Capped(message?.ToString() ?? "Null"));
        var sinks = Host.CurrentOrNull?.LogSinks;
        if (sinks is null)
        {
            ConsoleLogSink.Instance.Write(entry);
            return;
        }
        foreach (var sink in sinks)
            sink.Write(entry);
    }

    private static string Capped(string text)
    {
        if (text.Length <= MaxMessageLength)
            return text;
        // A cut between the halves of a surrogate pair would leave a character UTF-8 cannot carry.
        int keep = char.IsHighSurrogate(text[MaxMessageLength - 1]) ? MaxMessageLength - 1 : MaxMessageLength;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{text.AsSpan(0, keep)}… ({text.Length - keep} more characters)");
    }
}
