using Engine.Core;

namespace Engine.Ui;

/// <summary>What a frame draws, in order, back to front. Reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[256];

    public int Count { get; private set; }

    /// <summary>The colour the screen is cleared to before the items.</summary>
    public Color Background { get; set; } = Color.Black;

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public ref DrawItem Add()
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        ref var item = ref _items[Count++];
        item = default;
        return ref item;
    }
}
