using Engine.Core;

namespace Shell;

/// <summary>
/// Follows the boot to its outcome, so a boot that failed never ends the shell with exit code 0.
/// For unattended runs (a time limit given) it also ends the shell once the game has run its
/// first frame cleanly (exit 0), or when the boot or the hand-over fails or the boot runs past the
/// limit (exit 1, with the reason as the last line).
/// </summary>
internal sealed class HandoverWatch : EngineSystem
{
    private readonly Host _host;
    private readonly TimeSpan? _limit;
    private bool _finished;

    public HandoverWatch(Host host, TimeSpan? limit)
    {
        _host = host;
        _limit = limit;
        HotUpdate.ErrorShown += OnError;
        HotUpdate.HandedOver += OnHandedOver;
    }

    /// <summary>Why the boot failed, while it has not handed over since; null otherwise.</summary>
    public string? Failure { get; private set; }

    public bool HandedOver { get; private set; }

    public int ExitCode => Failure is null ? 0 : 1;

    public override void BeforeUpdate()
    {
        if (_finished || _limit is not { } limit)
            return;
        if (Failure is not null)
        {
            Finish();
        }
        else if (_host.Time.RealTimeSinceStartup > limit.TotalSeconds)
        {
            Failure = $"Boot failed: the game did not start within {limit.TotalSeconds:0} seconds.";
            Finish();
        }
    }

    private void OnError(string error) => Failure ??= "Boot failed: " + error;

    // At the end of the game's first frame: the quit is carried out at the end of that same frame.
    private void OnHandedOver()
    {
        if (_finished || (_limit is not null && Failure is not null))
            return;
        // Without a limit the player may have retried after an error: the game runs now.
        Failure = null;
        HandedOver = true;
        if (_limit is not null)
            Finish();
    }

    private void Finish()
    {
        _finished = true;
        HotUpdate.ErrorShown -= OnError;
        HotUpdate.HandedOver -= OnHandedOver;
        _host.RequestQuit();
    }
}
