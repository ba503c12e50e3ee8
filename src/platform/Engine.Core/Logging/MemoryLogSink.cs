namespace Engine.Core;

/// <summary>
/// Keeps the latest lines in memory so tests and the shell can read what was logged. It holds at
/// most <see cref="Capacity"/> lines: each line past that pushes out the oldest, so a process that
/// logs without end keeps a fixed amount.
/// </summary>
public sealed class MemoryLogSink : ILogSink
{
    /// <summary>What a host keeps unless its options say otherwise.</summary>
    public const int DefaultCapacity = 10_000;

    private readonly LogEntry[] _ring;
    private int _next;
    private int _count;

    public MemoryLogSink(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new LogEntry[capacity];
    }

    public int Capacity => _ring.Length;

    public void Write(in LogEntry entry)
    {
        lock (_ring)
        {
            _ring[_next] = entry;
            _next = (_next + 1) % _ring.Length;
            _count = Math.Min(_count + 1, _ring.Length);
        }
    }

    /// <summary>A copy of the lines kept, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_ring)
            {
                var copy = new LogEntry[_count];
                int first = (_next - _count + _ring.Length) % _ring.Length;
                for (int i = 0; i < _count; i++)
                    copy[i] = _ring[(first + i) % _ring.Length];
                return copy;
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    // The kept lines fill the ring from its start, so the first _count slots are they, in some order.
    public bool Contains(string fragment)
    {
        lock (_ring)
        {
            for (int i = 0; i < _count; i++)
            {
                if (_ring[i].Message.Contains(fragment, StringComparison.Ordinal))
                    return true;
            }
        }
        return false;
    }

    public void Clear()
    {
        lock (_ring)
        {
            Array.Clear(_ring);
            _next = 0;
            _count = 0;
        }
    }
}
