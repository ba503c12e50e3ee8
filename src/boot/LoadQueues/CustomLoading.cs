using System.Collections;

/// <summary>A loading queue in which every item brings its own handler.</summary>
public class CustomLoading<TA, TR> : ILoading<TA, TR>
{
    public Action<TA, TR, LoadingItem>? OnUpdate { get; set; }

    public Action? OnComplete { get; set; }

    public Action<long>? OnCancel { get; set; }

    private readonly Queue<QueueItem> mQueue = new();

    public void AddItem(TA value, OnHandle<TA, TR>? routine, Func<long>? counter) =>
        mQueue.Enqueue(new QueueItem(value, routine, counter));

    public void Start()
    {
    }

    public IEnumerator Handle()
    {
        int last = mQueue.Count;
        int offset = 0;
        // Every queued item needs a counter for the total; a missing one fails the run here.
        var progress = new LoadingItem { Length = mQueue.Count, TotalRate = mQueue.Sum(q => q.Counter!()) };
        while (true)
        {
            if (mQueue.Count == 0)
            {
                if (progress.Index == last)
                    OnComplete?.Invoke();
                yield break;
            }
            var item = mQueue.Dequeue();
            TR result = default!;
            if (item.OnHandle is not null)
                yield return item.OnHandle(item.value, r => result = r);
            else
                yield return null;
            progress.Rate = item.Counter?.Invoke() ?? 0;
            OnUpdate?.Invoke(item.value, result, progress);
            offset++;
            progress.Index = offset;
        }
    }

    public void Cancel()
    {
        OnComplete = null;
        OnUpdate = null;
        OnCancel?.Invoke(mQueue.Count);
        mQueue.Clear();
        OnCancel = null;
    }

    /// <summary>One queued item: its value, its handler and its weight.</summary>
    public sealed class QueueItem(TA value, OnHandle<TA, TR>? onHandle, Func<long>? counter)
    {
        public TA value = value;
        public OnHandle<TA, TR>? OnHandle = onHandle;
        public Func<long>? Counter = counter;
    }
}
