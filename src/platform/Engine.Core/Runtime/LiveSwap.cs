namespace Engine.Core;

/// <summary>
/// Swapping the running game for a newer version of its content without a restart, at a moment
/// the game chooses. The shell never swaps on its own: only <see cref="Request"/> starts a swap.
/// <para>The shell ends the game's scenes and everything the game started through the engine and
/// the script library (connections, tweens, tasks, routines, listeners, posted work), unloads its
/// logic module and bundles, loads the new version and makes its root, which reads
/// <see cref="State"/>. When the new version cannot start, the version before is loaded again,
/// with the same state, and its root finds why in <see cref="Failure"/>.</para>
/// <para>The state is text: an object of the game's own types would keep the old module alive. A
/// game that carries an object writes it as JSON and reads it back into the new version's type.</para>
/// </summary>
public static class LiveSwap
{
    /// <summary>The longest state a swap carries, in characters.</summary>
    public const int MaxStateLength = 64 * 1024;

    /// <summary>The state handed over by the last swap (to the new version, or back to the old one); null before any swap.</summary>
    public static string? State => Service?.State;

    /// <summary>Why the last swap failed, when the version running is the one before it, back again; null otherwise.</summary>
    public static string? Failure => Service?.Failure;

    /// <summary>The content version running; 0 when the shell does not say.</summary>
    public static int Version => Service?.RunningVersion ?? 0;

    /// <summary>Whether a swap is under way (from the request until the new root's first frame has run).</summary>
    public static bool IsSwapping => Service?.IsSwapping ?? false;

    /// <summary>
    /// Asks for the swap to the newest version the update server offers, carrying
    /// <paramref name="state"/>. When the swap does not start (one is under way, there is no newer
    /// version, that version failed to start before, the server cannot be reached),
    /// <paramref name="refused"/> is called with the reason and the game goes on as it was. Once the swap has started the old version's code is gone, so the outcome is
    /// what the next root finds in <see cref="State"/> and <see cref="Failure"/>.
    /// </summary>
    public static void Request(string state, Action<string>? refused = null)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Length > MaxStateLength)
            throw new ArgumentException($"A swap carries at most {MaxStateLength} characters of state, and this state has {state.Length}; carry less (a score, a screen), and keep the rest in the preferences.", nameof(state));
        if (Service is not { } service)
        {
            refused?.Invoke("This shell does not swap versions while the game runs.");
            return;
        }
        service.Request(state, refused);
    }

    /// <summary>The shell's side of swaps in the running host; set by the shell once the game has started.</summary>
    public static ILiveSwapService? Service
    {
        get => Host.CurrentOrNull is { } host ? HostState<Slot>.Of(host).Service : null;
        set => HostState<Slot>.Current.Service = value;
    }

    private sealed class Slot
    {
        public ILiveSwapService? Service;
    }
}

/// <summary>What the shell does for <see cref="LiveSwap"/>.</summary>
public interface ILiveSwapService
{
    string? State { get; }

    string? Failure { get; }

    int RunningVersion { get; }

    bool IsSwapping { get; }

    void Request(string state, Action<string>? refused);
}
