/// <summary>One bucket of the list pool: free arrays that all have <see cref="bufferLength"/> elements.</summary>
public sealed class BufferPoolNode<T>
{
    public int bufferLength;

    /// <summary>Engine frame of the last lookup that returned this bucket, or of its creation.</summary>
    public int lastUsedFrame;

    /// <summary>Free arrays: put back at the end, taken from the front.</summary>
    public readonly LinkedList<T[]> bufferPool = new();
}
