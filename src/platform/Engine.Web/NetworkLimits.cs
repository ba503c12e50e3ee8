using Settings;

namespace Engine.Web;

/// <summary>What any answer from outside may cost: its size and how long it may keep the request waiting.</summary>
public sealed record NetworkLimits
{
    public const string MaxBodyBytesSetting = "web.max-body-bytes";
    public const string StallTimeoutSetting = "web.stall-timeout";
    public const string ConnectTimeoutSetting = "web.connect-timeout";

    /// <summary>The largest body taken when the expected size is not known (a manifest, a bundle fetched by address alone).</summary>
    public long MaxBodyBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>A request that brings less than <see cref="StallBytes"/> in this long has stalled and fails.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Fewer bytes than this in <see cref="StallTimeout"/> count as a stall, so a trickle does not hold the boot forever.</summary>
    public int StallBytes { get; init; } = 1024;

    /// <summary>How long making a connection may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The limits a program's settings set: "web.max-body-bytes", "web.stall-timeout" and
    /// "web.connect-timeout" (seconds), each above zero; the defaults for those not given.
    /// </summary>
    public static NetworkLimits From(IReadOnlyDictionary<string, string> settings)
    {
        var defaults = new NetworkLimits();
        return new NetworkLimits
        {
            MaxBodyBytes = (long)Positive(settings, MaxBodyBytesSetting, settings.GetInt(MaxBodyBytesSetting, (int)defaults.MaxBodyBytes)),
            StallTimeout = TimeSpan.FromSeconds(Positive(settings, StallTimeoutSetting, settings.GetDouble(StallTimeoutSetting, defaults.StallTimeout.TotalSeconds))),
            ConnectTimeout = TimeSpan.FromSeconds(Positive(settings, ConnectTimeoutSetting, settings.GetDouble(ConnectTimeoutSetting, defaults.ConnectTimeout.TotalSeconds))),
        };
    }

    private static double Positive(IReadOnlyDictionary<string, string> settings, string key, double value) => value > 0
        ? value
        : throw new FormatException($"The setting '{key}' is '{settings.GetString(key, "")}'; it must be more than zero.");
}
