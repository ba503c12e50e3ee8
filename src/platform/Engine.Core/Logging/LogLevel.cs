namespace Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);
