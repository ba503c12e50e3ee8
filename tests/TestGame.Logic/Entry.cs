using Engine.Core;
using EngineLog = Engine.Core.Log;

namespace TestGame;

/// <summary>
/// The test game's entry behaviour, on its root template: it logs that it started and, when its
/// template asks, throws in its first update as a broken game would.
/// </summary>
public sealed class Entry : Behaviour
{
    public bool throwInFirstUpdate;

    private bool _updated;

    protected override void OnStart() => EngineLog.Info("Test game started.");

    protected override void OnUpdate()
    {
        if (_updated)
            return;
        _updated = true;
        if (throwInFirstUpdate)
            throw new InvalidOperationException("the test game's first update is broken on purpose.");
    }
}
