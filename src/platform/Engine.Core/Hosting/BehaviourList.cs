namespace Engine.Core;

/// <summary>
/// The behaviours that take a per-frame call. A destroyed behaviour stays in place (and is skipped)
/// until the list is compacted after the frame, so the list can change while it is being walked.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour[] _items = new Behaviour[64];
    private int _count;
    private bool _hasDestroyed;

    public int Count => _count;

    /// <summary>The behaviours as of now; ones added while this span is walked are not in it.</summary>
    public ReadOnlySpan<Behaviour> Items => new(_items, 0, _count);

    public void Add(Behaviour behaviour)
    {
        if (_count == _items.Length)
            Array.Resize(ref _items, _count * 2);
        _items[_count++] = behaviour;
    }

    public void NoteDestroyed() => _hasDestroyed = true;

    public void Compact()
    {
        if (!_hasDestroyed)
            return;
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var b = _items[i];
            if (!b.IsDestroyed)
                _items[kept++] = b;
        }
        Array.Clear(_items, kept, _count - kept);
        _count = kept;
        _hasDestroyed = false;
    }

    public void ForEach(Action<Behaviour> action)
    {
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            var b = _items[i];
            if (b.IsActiveAndEnabled)
                action(b);
        }
    }
}
