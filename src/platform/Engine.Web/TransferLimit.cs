namespace Engine.Web;

/// <summary>
/// Shared by requests that should not all transfer at once: at most <see cref="AtOnce"/> of them
/// receive their answers at a time, and the others wait their turn, first sent first served. Only
/// the transfer counts: a request looks in the cache before its turn and stores its bundle after
/// it, beside the transfers of the others.
/// </summary>
public sealed class TransferLimit
{
    private readonly SemaphoreSlim _turns;

    public TransferLimit(int atOnce)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(atOnce, 1);
        AtOnce = atOnce;
        _turns = new SemaphoreSlim(atOnce, atOnce);
    }

    public int AtOnce { get; }

    /// <summary>Waits for a turn; end it with <see cref="Leave"/>.</summary>
    internal Task EnterAsync(CancellationToken cancel) => _turns.WaitAsync(cancel);

    internal void Leave() => _turns.Release();
}
