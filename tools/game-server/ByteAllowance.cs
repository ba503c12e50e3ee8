namespace GameServer;

/// <summary>A bucket of bytes that refills at a steady rate up to its size; used on one thread.</summary>
internal sealed class ByteAllowance(long size, long perSecond)
{
    private double _left = size;
    private long _at = Environment.TickCount64;

    public bool TryTake(long bytes)
    {
        long now = Environment.TickCount64;
        _left = Math.Min(size, _left + (now - _at) * perSecond / 1000.0);
        _at = now;
        if (bytes > _left)
            return false;
        _left -= bytes;
        return true;
    }
}
