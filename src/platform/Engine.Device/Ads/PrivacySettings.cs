namespace Engine.Device;

/// <summary>What the advertising SDK may read and use on the device.</summary>
public sealed record PrivacySettings
{
    public bool CanReadWifiState { get; init; }
    public bool CanUseLocation { get; init; }
    public bool CanReadInstalledApps { get; init; }
    public bool CanReadPhoneState { get; init; }
    public bool CanWriteExternalStorage { get; init; }
    /// <summary>The location to report when the SDK may not read it.</summary>
    public (double Latitude, double Longitude) FixedLocation { get; init; }
    public bool CanUseAndroidId { get; init; }
    public bool CanRecordAudio { get; init; }
    public bool MediationCanUseAdvertisingId { get; init; }
    public bool MediationLimitPersonalAds { get; init; }
    public bool MediationProgrammaticRecommendation { get; init; }
    public bool MediationForbidCaid { get; init; }
}
