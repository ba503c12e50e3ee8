namespace Engine.Device;

/// <summary>What the mediation is told of the player, to pick audience segments.</summary>
public sealed record AudienceInfo
{
    public int Age { get; init; }
    public string Gender { get; init; } = "unknown";
    public string Channel { get; init; } = "";
    public string SubChannel { get; init; } = "";
    public string UserId { get; init; } = "";
    public string UserValueGroup { get; init; } = "";
    public IReadOnlyDictionary<string, string> Custom { get; init; } = new Dictionary<string, string>();
}
