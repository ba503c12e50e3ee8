/// <summary>A minimal array list for the pool's sorted bucket array.</summary>
public sealed class BufferPoolNodeList<T>
{
    public T[]? buffer;
    private int size;

    public void Add(T item)
    {
        if (buffer is null || size == buffer.Length)
            EnsureCapacity();
        buffer![size++] = item;
    }

    /// <summary>Inserts at <paramref name="index"/>, or appends when it is not inside the list.</summary>
    public void Insert(int index, T item)
    {
        if (index < 0 || index >= size)
        {
            Add(item);
            return;
        }
        if (size == buffer!.Length)
            EnsureCapacity();
        Array.Copy(buffer!, index, buffer!, index + 1, size - index);
        buffer![index] = item;
        size++;
    }

    public int Count() => size;

    private void EnsureCapacity()
    {
        var grown = new T[buffer is null ? 4 : buffer.Length * 2];
        if (buffer is not null)
            Array.Copy(buffer, grown, size);
        buffer = grown;
    }
}
