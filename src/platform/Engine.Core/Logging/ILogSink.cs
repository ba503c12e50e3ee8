namespace Engine.Core;

/// <summary>Receives engine log lines; called from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
