using Engine.Core;
using EngineLog = Engine.Core.Log;

namespace TestGame;

/// <summary>
/// The test game's root behaviour for swaps: it logs the version it is (its template's label) and
/// what the swap handed it, and, when its template asks, fails as a broken new version would.
/// </summary>
public sealed class SwapProbe : Behaviour
{
    public string label = "";
    public string breakIn = "";

    private bool _updated;

    protected override void OnStart()
    {
        if (breakIn == "start")
            throw new InvalidOperationException($"version {label} is broken in its start on purpose.");
        EngineLog.Info($"Swap probe {label} started with state '{LiveSwap.State ?? "none"}', failure '{LiveSwap.Failure ?? "none"}'.");
    }

    protected override void OnUpdate()
    {
        if (_updated)
            return;
        _updated = true;
        if (breakIn == "update")
            throw new InvalidOperationException($"version {label} is broken in its first update on purpose.");
    }
}
