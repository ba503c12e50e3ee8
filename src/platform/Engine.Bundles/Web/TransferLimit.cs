namespace Engine.Bundles;

/// <summary>
/// Shared by requests that should not all transfer at once: at most <see cref="AtOnce"/> of them
/// receive their answers at a time, and the others wait their turn, first sent first served. Only
/// the transfer counts: a request looks in the cache before its turn and stores its bundle after
/// it, beside the transfers of the others. A transfer that ends starts the next one waiting on its
/// own thread, before it goes on with its own bundle, so the connection never idles while a
/// waiting thread wakes up.
/// </summary>
public sealed class TransferLimit
{
    private readonly Lock _lock = new();
    private readonly Queue<TaskCompletionSource> _waiting = new();
    private int _free;

    public TransferLimit(int atOnce)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(atOnce, 1);
        AtOnce = atOnce;
        _free = atOnce;
    }

    public int AtOnce { get; }

    /// <summary>Waits for a turn; end it with <see cref="Leave"/>. Cancelled, the wait ends with <see cref="OperationCanceledException"/> and holds no turn.</summary>
    internal Task EnterAsync(CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        TaskCompletionSource turn;
        lock (_lock)
        {
            if (_free > 0)
            {
                _free--;
                return Task.CompletedTask;
            }
            // Without RunContinuationsAsynchronously: the waiter goes on in the Leave that hands it the turn.
            turn = new TaskCompletionSource();
            _waiting.Enqueue(turn);
        }
        if (cancel.CanBeCanceled)
        {
            var stop = cancel.UnsafeRegister(static (state, token) => ((TaskCompletionSource)state!).TrySetCanceled(token), turn);
            turn.Task.ContinueWith(static (_, state) => ((CancellationTokenRegistration)state!).Dispose(), stop, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        return turn.Task;
    }

    /// <summary>Ends a turn: the first waiter still waiting takes it and starts here and now.</summary>
    internal void Leave()
    {
        while (true)
        {
            TaskCompletionSource? next;
            lock (_lock)
            {
                if (!_waiting.TryDequeue(out next))
                {
                    _free++;
                    return;
                }
            }
            // A waiter cancelled meanwhile has gone; the turn goes to the one after it.
            if (next.TrySetResult())
                return;
        }
    }
}
