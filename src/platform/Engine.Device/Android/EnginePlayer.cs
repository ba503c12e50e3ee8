namespace Engine.Device;

/// <summary>The engine's Android player class, whose static field holds the current activity.</summary>
internal sealed class EnginePlayer(DesktopDevice device) : JavaStandIn
{
    private readonly AndroidActivity _activity = new(device);

    public override string Name => AndroidPlayer.ClassName;

    public override object? GetStatic(string field) => field == AndroidPlayer.ActivityField ? _activity : base.GetStatic(field);
}
