using System.Collections;
using Engine.Core;

/// <summary>
/// A growable list whose storage arrays come from, and go back to, a pool shared by every list of
/// the same element type, so lists that are filled and emptied over and over stop allocating.
/// Main thread only.
/// </summary>
public sealed class BetterList<T> : IEnumerable<T>
{
    // Storage; absent until the first growth and after the storage went back to the pool.
    public T[]? buffer;

    // Elements in use, at the front of buffer. Slots beyond it may hold stale elements.
    public int size;

    private const int MinGrowth = 32;

    // The pool of this element type: buckets of free arrays, one per length, sorted by length.
    private static int collectIndex;
    private static int lastCleanFrame;
    private static readonly int collectCondition = 12000;
    private static readonly BufferPoolNode<T> cachedSerchNode = new();
    private static readonly PoolNodeCompare<T> poolCompare = new();
    private static readonly LinkedList<T[]> _invalidNode = new();
    private static readonly BufferPoolNodeList<BufferPoolNode<T>> _bufferMap = new();

    // Free arrays keep the elements they last held, which may be a game's objects: when the
    // game's module unloads they are wiped (the arrays stay pooled). A pool of the game's own
    // element type goes with the module anyway.
    static BetterList()
    {
        if (System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>() && !typeof(T).IsCollectible)
            CodeRuntime.ModuleUnloading += _ => WipePool();
    }

    private static void WipePool()
    {
        var buckets = _bufferMap.buffer ?? [];
        for (int i = 0; i < _bufferMap.Count(); i++)
        {
            foreach (var free in buckets[i].bufferPool)
                Array.Clear(free);
        }
    }

    public T this[int i]
    {
        get => (buffer ?? [])[i];
        set => (buffer ?? [])[i] = value;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Reserve(int capacity)
    {
        if (buffer is null || buffer.Length < capacity)
            ResizeBuffer(true, capacity);
    }

    /// <summary>Empties the list; the storage and its contents stay.</summary>
    public void Clear() => size = 0;

    /// <summary>Empties the list and gives its storage back to the pool.</summary>
    public void Release()
    {
        size = 0;
        RecycleBuffer(buffer);
        buffer = null;
    }

    public void Add(T item)
    {
        if (buffer is null || size == buffer.Length)
            ResizeBuffer(true, 1);
        buffer![size++] = item;
    }

    public void AddRange(T[] collection, int rangeCount) => InsertRange(size, 0, collection, rangeCount);

    /// <summary>Inserts at <paramref name="index"/>, or appends when it is not inside the list.</summary>
    public void Insert(int index, T item)
    {
        if (buffer is null || size == buffer.Length)
            ResizeBuffer(true, 1);
        if (index < 0 || index >= size)
        {
            buffer![size++] = item;
            return;
        }
        Array.Copy(buffer!, index, buffer!, index + 1, size - index);
        buffer![index] = item;
        size++;
    }

    public void InsertRange(int index, T[] collection, int rangeCount) => InsertRange(index, 0, collection, rangeCount);

    /// <summary>
    /// Inserts up to <paramref name="rangeCount"/> elements of <paramref name="collection"/> from
    /// <paramref name="collectionStartIndex"/> at <paramref name="index"/>. Both indexes must lie in
    /// 0 to the list's size, and the range inside the collection; otherwise nothing changes.
    /// </summary>
    public void InsertRange(int index, int collectionStartIndex, T[] collection, int rangeCount)
    {
        if (collection is null)
            return;
        if (index < 0 || index > size)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The insert position must be from 0 to the list's size ({size}).");
        if (collectionStartIndex < 0 || collectionStartIndex > size)
            throw new ArgumentOutOfRangeException(nameof(collectionStartIndex), collectionStartIndex, $"The start in the source must be from 0 to the list's size ({size}).");
        int count = Math.Min(collection.Length, rangeCount);
        if (count <= 0)
            return;
        if (collectionStartIndex > collection.Length - count)
            throw new ArgumentOutOfRangeException(nameof(rangeCount), rangeCount, $"{count} elements from {collectionStartIndex} run past the end of the source ({collection.Length} elements); ask for fewer.");
        if (buffer is null || buffer.Length < size + count)
            ResizeBuffer(true, size + count);
        Array.Copy(buffer!, index, buffer!, index + count, size - index);
        Array.Copy(collection, collectionStartIndex, buffer!, index, count);
        size += count;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    /// <summary>Position of the first element equal to <paramref name="item"/>; −1 when none (or no storage).</summary>
    public int IndexOf(T item) => buffer is null ? -1 : Array.IndexOf(buffer, item, 0, size);

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0)
            return false;
        RemoveAt(index);
        return true;
    }

    /// <summary>Removes the element at <paramref name="index"/>; an index outside the list is ignored.</summary>
    public void RemoveAt(int index)
    {
        if (index < 0 || buffer is null || index >= size)
            return;
        size--;
        Array.Copy(buffer, index + 1, buffer, index, size - index);
        buffer[size] = default!;
    }

    /// <summary>Removes and returns the last element; the default value when the list is empty.</summary>
    public T? Pop()
    {
        if (buffer is null || size == 0)
            return default;
        size--;
        T item = buffer[size];
        buffer[size] = default!;
        return item;
    }

    /// <summary>
    /// Trims the storage to exactly the elements in use and returns it (not a copy): the list goes
    /// on using it. Absent for an empty list, which is left without storage.
    /// </summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer;
    }

    /// <summary>A stable in-place sort of the elements in use.</summary>
    public void Sort(CompareFunc<T> comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        int last = size - 1;
        int start = 0;
        while (start < last)
        {
            var items = buffer!;
            int nextStart = start;
            bool changed = false;
            for (int i = start; i < last; i++)
            {
                if (comparer(items[i], items[i + 1]) > 0)
                {
                    (items[i], items[i + 1]) = (items[i + 1], items[i]);
                    changed = true;
                }
                else if (!changed)
                {
                    // The next pass starts two places before this pass's first exchange.
                    nextStart = Math.Max(i - 1, 0);
                }
            }
            if (!changed)
                return;
            start = nextStart;
        }
    }

    private void ResizeBuffer(bool bExpand, int min)
    {
        BufferPoolNode<T> bucket;
        int desiredLength;
        if (bExpand)
        {
            int length = buffer?.Length ?? 0;
            int minLength = buffer is null ? Math.Max(MinGrowth, min) : Math.Max(Math.Max(length + 1, MinGrowth), min);
            desiredLength = buffer is null ? MinGrowth : Math.Max(2 * length, MinGrowth);
            if (desiredLength < min)
                desiredLength = 2 * MinGrowth * (Math.Max(MinGrowth, min) / MinGrowth);
            bucket = GetCachedBufferPoolNode(minLength, desiredLength, false);
        }
        else
        {
            desiredLength = min;
            bucket = GetCachedBufferPoolNode(min, min, true);
        }

        var grown = TakeArray(bucket) ?? new T[desiredLength];
        if (buffer is not null)
        {
            Array.Copy(buffer, grown, size);
            RecycleBuffer(buffer);
        }
        buffer = grown;
    }

    private void Trim()
    {
        if (size <= 0)
        {
            RecycleBuffer(buffer);
            buffer = null;
        }
        else if (size < buffer!.Length)
        {
            ResizeBuffer(false, size);
        }
    }

    // Takes the bucket's first array; its link is kept, empty, for the next array put back.
    private static T[]? TakeArray(BufferPoolNode<T> bucket)
    {
        var link = bucket.bufferPool.First;
        if (link is null)
            return null;
        bucket.bufferPool.Remove(link);
        var array = link.Value;
        link.Value = null!;
        _invalidNode.AddLast(link);
        return array;
    }

    private static void RecycleBuffer(T[]? dirtyBuffer)
    {
        if (dirtyBuffer is null)
            return;
        var bucket = GetCachedBufferPoolNode(dirtyBuffer.Length, dirtyBuffer.Length, true);
        AppendBufferNode(bucket.bufferPool, dirtyBuffer);
    }

    private static void AppendBufferNode(LinkedList<T[]> bucketList, T[] recyclingBuffer)
    {
        var spare = _invalidNode.Last;
        if (spare is null)
        {
            bucketList.AddLast(recyclingBuffer);
            return;
        }
        _invalidNode.RemoveLast();
        spare.Value = recyclingBuffer;
        bucketList.AddLast(spare);
    }

    /// <summary>
    /// Not strict: the bucket of the smallest length ≥ <paramref name="minLength"/> that holds an
    /// array, else the bucket of exactly <paramref name="desiredLength"/>. Strict: the bucket of
    /// exactly <paramref name="minLength"/>. A missing bucket is created.
    /// </summary>
    private static BufferPoolNode<T> GetCachedBufferPoolNode(int minLength, int desiredLength, bool bStrictLength)
    {
        CleanOldBuffer();
        int count = _bufferMap.Count();
        var buckets = _bufferMap.buffer;
        int insertAt = 0;
        if (count > 0)
        {
            int i = FindBucket(buckets!, count, minLength, out bool exact);
            if (!bStrictLength)
            {
                while (i < count && buckets![i].bufferPool.Count == 0)
                    i++;
            }
            if (i < count && (!bStrictLength || exact))
                return Stamp(buckets![i]);

            i = FindBucket(buckets!, count, desiredLength, out exact);
            if (exact)
                return Stamp(buckets![i]);
            insertAt = i;
        }
        var created = Stamp(CreateNewNode(desiredLength));
        _bufferMap.Insert(insertAt, created);
        return created;
    }

    // Position of the bucket of this length, or where it would go.
    private static int FindBucket(BufferPoolNode<T>[] buckets, int count, int length, out bool exact)
    {
        cachedSerchNode.bufferLength = length;
        int i = Array.BinarySearch(buckets, 0, count, cachedSerchNode, poolCompare);
        exact = i >= 0;
        return exact ? i : ~i;
    }

    private static BufferPoolNode<T> Stamp(BufferPoolNode<T> bucket)
    {
        bucket.lastUsedFrame = CurrentFrame;
        return bucket;
    }

    private static BufferPoolNode<T> CreateNewNode(int bufferLen) => new() { bufferLength = bufferLen };

    private static bool IsPowerOfTwo(int n) => (n & (n - 1)) == 0;

    // One bucket a frame, round robin: arrays of a length that is not a power of two go when no
    // lookup has wanted that length for collectCondition frames.
    private static void CleanOldBuffer()
    {
        int count = _bufferMap.Count();
        int frame = CurrentFrame;
        if (count == 0 || lastCleanFrame == frame)
            return;
        lastCleanFrame = frame;
        if (collectIndex >= count)
            collectIndex = 0;
        var bucket = _bufferMap.buffer![collectIndex++];
        if (IsPowerOfTwo(bucket.bufferLength))
            return;
        if (frame - bucket.lastUsedFrame >= collectCondition)
        {
            bucket.lastUsedFrame = frame;
            bucket.bufferPool.Clear();
        }
    }

    // Outside a running host (tools, benchmarks) the frame stays 0, so nothing ages.
    private static int CurrentFrame => Host.CurrentOrNull?.Time.FrameCount ?? 0;

    /// <summary>Walks the elements in use, reading the storage and size afresh at every step.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly BetterList<T> _list;
        private int _index;

        internal Enumerator(BetterList<T> list)
        {
            _list = list;
            _index = -1;
        }

        public readonly T Current => _list.buffer![_index];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => _list.buffer is not null && ++_index < _list.size;

        public readonly void Reset() => throw new NotSupportedException("A list walk cannot be restarted; call GetEnumerator again.");

        public readonly void Dispose()
        {
        }
    }
}
