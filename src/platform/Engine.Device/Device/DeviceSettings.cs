namespace Engine.Device;

/// <summary>
/// How the desktop stand-ins behave: how long the SDKs take to answer, which of their calls fail,
/// and whether their panels answer by themselves (for unattended runs and tests).
/// </summary>
public sealed record DeviceSettings
{
    /// <summary>Panels press their accepting button by themselves after <see cref="AnswerSeconds"/>.</summary>
    public bool AutoAccept { get; init; }

    /// <summary>Seconds an SDK takes to answer a call (start, login, payment, a report).</summary>
    public double AnswerSeconds { get; init; } = 0.5;

    /// <summary>The account library answers every login with a failure.</summary>
    public bool AccountLoginFails { get; init; }

    /// <summary>The account library's real-name check answers with a failure.</summary>
    public bool AccountVerifyFails { get; init; }

    /// <summary>The channel SDK's initialisation reports failure.</summary>
    public bool ChannelInitFails { get; init; }

    /// <summary>The channel SDK answers every login with a failure.</summary>
    public bool ChannelLoginFails { get; init; }

    /// <summary>The advertising SDK fails to start.</summary>
    public bool AdStartFails { get; init; }

    /// <summary>Seconds an advert takes to load.</summary>
    public double AdLoadSeconds { get; init; } = 1.5;

    /// <summary>Every advert load fails with "no fill".</summary>
    public bool AdLoadFails { get; init; }

    /// <summary>A rewarded or full-screen video fails while it plays.</summary>
    public bool AdPlaybackFails { get; init; }

    /// <summary>Seconds a rewarded or full-screen video plays.</summary>
    public double AdVideoSeconds { get; init; } = 15;

    /// <summary>Seconds of a video before it can be skipped.</summary>
    public double AdSkipAfterSeconds { get; init; } = 5;

    /// <summary>The settings by their names in the shell's settings ("device.auto-accept" and so on); absent ones keep their defaults.</summary>
    public static DeviceSettings From(IReadOnlyDictionary<string, string> settings)
    {
        var d = new DeviceSettings();
        return new DeviceSettings
        {
            AutoAccept = Bool(settings, "device.auto-accept", d.AutoAccept),
            AnswerSeconds = Seconds(settings, "device.answer-seconds", d.AnswerSeconds),
            AccountLoginFails = Bool(settings, "device.account.login-fails", d.AccountLoginFails),
            AccountVerifyFails = Bool(settings, "device.account.verify-fails", d.AccountVerifyFails),
            ChannelInitFails = Bool(settings, "device.channel.init-fails", d.ChannelInitFails),
            ChannelLoginFails = Bool(settings, "device.channel.login-fails", d.ChannelLoginFails),
            AdStartFails = Bool(settings, "device.ads.start-fails", d.AdStartFails),
            AdLoadSeconds = Seconds(settings, "device.ads.load-seconds", d.AdLoadSeconds),
            AdLoadFails = Bool(settings, "device.ads.load-fails", d.AdLoadFails),
            AdPlaybackFails = Bool(settings, "device.ads.playback-fails", d.AdPlaybackFails),
            AdVideoSeconds = Seconds(settings, "device.ads.video-seconds", d.AdVideoSeconds),
            AdSkipAfterSeconds = Seconds(settings, "device.ads.skip-after-seconds", d.AdSkipAfterSeconds),
        };
    }

    private static bool Bool(IReadOnlyDictionary<string, string> settings, string key, bool defaultValue)
    {
        if (!settings.TryGetValue(key, out var v))
            return defaultValue;
        return v.ToLowerInvariant() switch
        {
            "true" or "1" or "yes" or "on" => true,
            "false" or "0" or "no" or "off" => false,
            _ => throw new FormatException($"The setting '{key}' is '{v}'; use true or false."),
        };
    }

    private static double Seconds(IReadOnlyDictionary<string, string> settings, string key, double defaultValue)
    {
        if (!settings.TryGetValue(key, out var v))
            return defaultValue;
        return double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double n) && n >= 0 && n <= 3600
            ? n
            : throw new FormatException($"The setting '{key}' is '{v}'; give a number of seconds from 0 to 3600.");
    }
}
