namespace GameServer;

/// <summary>
/// The frames waiting to go to one client, bounded in bytes; any thread adds, the sending side
/// takes. Answers go first; a repeated frame (a burst) is handed out once per repetition as the
/// sender takes it, holding its bytes once.
/// </summary>
internal sealed class Outbox(long capacity)
{
    private readonly Lock _lock = new();
    private readonly Queue<byte[]> _frames = new();
    private readonly Queue<(byte[] Frame, int Count)> _repeated = new();
    private int _repeatsTaken;
    private long _bytes;

    /// <summary>Queues the frame, to go out <paramref name="count"/> times; false, queuing nothing, when that would pass the capacity.</summary>
    public bool TryAdd(byte[] frame, int count, out bool wasEmpty)
    {
        lock (_lock)
        {
            wasEmpty = _frames.Count == 0 && _repeated.Count == 0;
            if (_bytes + frame.Length > capacity)
                return false;
            _bytes += frame.Length;
            if (count == 1)
                _frames.Enqueue(frame);
            else
                _repeated.Enqueue((frame, count));
            return true;
        }
    }

    public bool TryTake(out byte[] frame)
    {
        lock (_lock)
        {
            if (_frames.TryDequeue(out frame!))
            {
                _bytes -= frame.Length;
                return true;
            }
            if (!_repeated.TryPeek(out var repeated))
                return false;
            frame = repeated.Frame;
            if (++_repeatsTaken == repeated.Count)
            {
                _repeated.Dequeue();
                _repeatsTaken = 0;
                _bytes -= frame.Length;
            }
            return true;
        }
    }

    /// <summary>True while at most half the capacity waits: the client's own requests are read only then, so a client that asks faster than it reads is slowed, not closed.</summary>
    public bool HasRoom
    {
        get
        {
            lock (_lock)
                return _bytes <= capacity / 2;
        }
    }

    public bool IsEmpty
    {
        get
        {
            lock (_lock)
                return _frames.Count == 0 && _repeated.Count == 0;
        }
    }

    /// <summary>Drops the bursts still waiting, keeping the answers.</summary>
    public void DropRepeated()
    {
        lock (_lock)
        {
            foreach (var (frame, _) in _repeated)
                _bytes -= frame.Length;
            _repeated.Clear();
            _repeatsTaken = 0;
        }
    }
}
