using Engine.Core;

namespace Showcase;

/// <summary>The showcase game's first behaviour: it sits on the root "Canvas" and says hello.</summary>
public sealed class GameEntry : Behaviour
{
    public string greeting = "Showcase started";

    protected override void OnStart() => Engine.Core.Log.Info($"{greeting} on {App.Platform}, version {App.Version}.");
}
