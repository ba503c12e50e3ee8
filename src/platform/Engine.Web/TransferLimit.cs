namespace Engine.Web;

/// <summary>
/// Shared by requests that should not all transfer at once: at most <see cref="AtOnce"/> of them
/// receive their answers at a time, and the others wait their turn, first sent first served. Only
/// the transfer counts: a request looks in the cache before its turn and stores its bundle after
/// it, beside the transfers of the others.
/// </summary>
public sealed class TransferLimit
{
    private readonly Lock _lock = new();
    private readonly LinkedList<Waiter> _waiting = new();
    private int _free;

    // Set while a turn is handed on: a turn ended inside that one is handed on through the thread
    // pool instead, so a run of turns that end at once cannot deepen the stack.
    [ThreadStatic]
    private static bool s_handingOn;

    public TransferLimit(int atOnce)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(atOnce, 1);
        AtOnce = atOnce;
        _free = atOnce;
    }

    public int AtOnce { get; }

    /// <summary>Waits for a turn; end it with <see cref="Leave"/>.</summary>
    internal Task EnterAsync(CancellationToken cancel)
    {
        if (cancel.IsCancellationRequested)
            return Task.FromCanceled(cancel);
        Waiter waiter;
        lock (_lock)
        {
            if (_free > 0)
            {
                _free--;
                return Task.CompletedTask;
            }
            waiter = new Waiter(this);
            _waiting.AddLast(waiter.Place);
        }
        waiter.WatchFor(cancel);
        return waiter.Turn.Task;
    }

    /// <summary>
    /// Ends a turn. The request waiting longest takes it over at once, on this thread, and this
    /// one goes on once that has sent its request: on a busy machine the turn would otherwise
    /// stand unused until a pool thread got a core to start the next request.
    /// </summary>
    internal void Leave()
    {
        Waiter next;
        lock (_lock)
        {
            if (_waiting.First is not { } first)
            {
                _free++;
                return;
            }
            _waiting.Remove(first);
            next = first.Value;
        }
        if (s_handingOn)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static waiter => waiter.Grant(), next, preferLocal: true);
            return;
        }
        s_handingOn = true;
        try
        {
            next.Grant();
        }
        finally
        {
            s_handingOn = false;
        }
    }

    private sealed class Waiter
    {
        private readonly TransferLimit _limit;
        private CancellationTokenRegistration _watch;

        public Waiter(TransferLimit limit)
        {
            _limit = limit;
            Place = new LinkedListNode<Waiter>(this);
        }

        public LinkedListNode<Waiter> Place { get; }

        // Without asynchronous continuations: a granted turn goes on where it was granted.
        public TaskCompletionSource Turn { get; } = new();

        public void WatchFor(CancellationToken cancel)
        {
            if (cancel.CanBeCanceled)
                _watch = cancel.UnsafeRegister(static (state, token) => ((Waiter)state!).Withdraw(token), this);
        }

        public void Grant()
        {
            _watch.Dispose();
            Turn.SetResult();
        }

        // A request given up while waiting leaves the line. Its failure goes on through the pool,
        // not on the thread that gave it up, which may be holding locks of its own.
        private void Withdraw(CancellationToken token)
        {
            lock (_limit._lock)
            {
                if (Place.List is null)
                    return;
                _limit._waiting.Remove(Place);
            }
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.Waiter.Turn.SetCanceled(state.Token), (Waiter: this, Token: token), preferLocal: false);
        }
    }
}
