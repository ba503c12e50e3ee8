using Engine.Core;

namespace Shell;

/// <summary>
/// For unattended runs: ends the shell once the game has run its first frame cleanly (exit 0), or
/// when the boot or the hand-over fails or the boot runs past the limit (exit 1, with the reason
/// as the last line).
/// </summary>
internal sealed class HandoverWatch : EngineSystem
{
    private readonly Host _host;
    private readonly TimeSpan _limit;
    private string? _failure;

    public HandoverWatch(Host host, TimeSpan limit)
    {
        _host = host;
        _limit = limit;
        HotUpdate.ErrorShown += OnError;
        HotUpdate.HandedOver += OnHandedOver;
    }

    /// <summary>Null while running; then 0 for a hand-over, 1 for a failure.</summary>
    public int? ExitCode { get; private set; }

    public string? Failure => _failure;

    public override void BeforeUpdate()
    {
        if (ExitCode is not null)
            return;
        if (_failure is not null)
        {
            Finish(1);
        }
        else if (_host.Time.RealTimeSinceStartup > _limit.TotalSeconds)
        {
            _failure = $"Boot failed: the game did not start within {_limit.TotalSeconds:0} seconds.";
            Finish(1);
        }
    }

    private void OnError(string error) => _failure ??= "Boot failed: " + error;

    // At the end of the game's first frame: the quit is carried out at the end of that same frame.
    private void OnHandedOver()
    {
        if (ExitCode is null && _failure is null)
            Finish(0);
    }

    private void Finish(int code)
    {
        ExitCode = code;
        HotUpdate.ErrorShown -= OnError;
        HotUpdate.HandedOver -= OnHandedOver;
        _host.RequestQuit();
    }
}
