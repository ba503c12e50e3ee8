namespace Engine.Device;

/// <summary>How the advertising SDK is initialised.</summary>
public sealed record AdSdkConfig
{
    /// <summary>The app's id with the ad platform: decimal digits.</summary>
    public required string AppId { get; init; }
    public string AppName { get; init; } = "";
    public bool UseMediation { get; init; }
    public bool Debug { get; init; }
    /// <summary>The mediation's local configuration, passed on unread.</summary>
    public string MediationConfigJson { get; init; } = "";
    public AudienceInfo Audience { get; init; } = new();
    public PrivacySettings Privacy { get; init; } = new();
}
