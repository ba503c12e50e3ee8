/*
 * Keeps segments in a circular array where _head marks the oldest and Count says how many follow,
 * so neither end needs shifting.
 */
namespace Engine.Kcp;

/// <summary>A first-in first-out ring of segments that can also reach its last element.</summary>
internal sealed class SegmentQueue
{
    private KcpSegment[] _items = new KcpSegment[16];
    private int _head;

    public int Count { get; private set; }

    public KcpSegment First => _items[_head];

    /// <summary>
    /// Counts from the oldest, and index must stay below Count: with 16 slots and _head at 14,
    /// index 3 is slot 1.
    /// </summary>
    public KcpSegment this[int index] => _items[(_head + index) % _items.Length];

    public KcpSegment Last => _items[(_head + Count - 1) % _items.Length];

    public void Enqueue(KcpSegment segment)
    {
        if (Count == _items.Length)
            Grow();
        _items[(_head + Count) % _items.Length] = segment;
        Count++;
    }

    public KcpSegment Dequeue()
    {
        var segment = _items[_head];
        // Drops the reference so the ring does not keep a removed segment alive.
        _items[_head] = null!;
        _head = (_head + 1) % _items.Length;
        Count--;
        return segment;
    }

    private void Grow()
    {
        var larger = new KcpSegment[_items.Length * 2];
        // Unwraps oldest first, so _head can restart at 0.
        for (int i = 0; i < Count; i++)
            larger[i] = _items[(_head + i) % _items.Length];
        _items = larger;
        _head = 0;
    }
}
