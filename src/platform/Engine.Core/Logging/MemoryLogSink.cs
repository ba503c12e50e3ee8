namespace Engine.Core;

/// <summary>Keeps every line in memory so tests can read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public void Write(in LogEntry entry)
    {
        lock (_entries)
            _entries.Add(entry);
    }

    /// <summary>A copy of the lines so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
                return _entries.ToArray();
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries)
            _entries.Clear();
    }
}
