namespace Engine.Core;

/// <summary>
/// The enabled components of one type in a host, in the order they were enabled. Components add
/// themselves when enabled and remove themselves when disabled.
/// </summary>
public sealed class ComponentRegistry<T> where T : Component
{
    private readonly List<T> _items = [];

    public static ComponentRegistry<T> Of(Host host) => HostState<ComponentRegistry<T>>.Of(host);

    public IReadOnlyList<T> Items => _items;

    public int Count => _items.Count;

    public void Add(T item)
    {
        if (!_items.Contains(item))
            _items.Add(item);
    }

    public void Remove(T item) => _items.Remove(item);
}
