using Engine.Core;

namespace Shell;

/// <summary>
/// For unattended runs: ends the shell once the game's root object exists (exit 0), or when the
/// boot shows an error or runs past the limit (exit 1, with the reason as the last line).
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
        else if (_host.Scenes.ActiveScene.Name == "main" && SceneObject.Find(HotUpdate.RootPrefabName) is not null)
        {
            Finish(0);
        }
        else if (_host.Time.RealTimeSinceStartup > _limit.TotalSeconds)
        {
            _failure = $"Boot failed: the game did not start within {_limit.TotalSeconds:0} seconds.";
            Finish(1);
        }
    }

    private void OnError(string error) => _failure ??= "Boot failed: " + error;

    private void Finish(int code)
    {
        ExitCode = code;
        HotUpdate.ErrorShown -= OnError;
        _host.RequestQuit();
    }
}
