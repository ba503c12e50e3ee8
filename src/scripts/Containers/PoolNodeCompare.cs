/// <summary>Orders buckets by their array length.</summary>
public sealed class PoolNodeCompare<T> : IComparer<BufferPoolNode<T>>
{
    public int Compare(BufferPoolNode<T>? x, BufferPoolNode<T>? y) => x!.bufferLength - y!.bufferLength;
}
