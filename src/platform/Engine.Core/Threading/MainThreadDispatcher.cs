using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>Work that other threads hand to the main thread; it runs at the start of the next frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    private Action? _wake;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
        Wake();
    }

    /// <summary>Whether posted work waits for the next frame.</summary>
    public bool HasWork => !_queue.IsEmpty;

    /// <summary>
    /// Asks a host that waits while nothing moves to run its next frame now; from any thread.
    /// Posting work does it; a queue of the caller's own, drained by a per-frame call, calls it.
    /// </summary>
    public void Wake() => Volatile.Read(ref _wake)?.Invoke();

    /// <summary>Lets the waiting host be woken by <see cref="Wake"/>; the action must be safe on any thread.</summary>
    public void OnWake(Action? wake) => Volatile.Write(ref _wake, wake);

    // Work a logic module posted goes before the module unloads; the rest keeps its order.
    internal void LetGo(System.Reflection.Assembly module)
    {
        int count = _queue.Count;
        while (count-- > 0 && _queue.TryDequeue(out var work))
        {
            if (!module.Owns(work))
                _queue.Enqueue(work);
        }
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
