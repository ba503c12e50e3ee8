using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>Work that other threads hand to the main thread; it runs at the start of the next frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
    }

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    internal void Drain()
    {
        // Work posted while draining waits for the next frame, so a busy producer cannot stall a frame.
        int count = _queue.Count;
        while (count-- > 0 && _queue.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error($"Work posted to the main thread failed: {e}");
            }
        }
    }
}
