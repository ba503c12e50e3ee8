using Settings;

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

    /// <summary>Rewards arrive marked as not confirmed by the ad platform's server.</summary>
    public bool AdRewardUnverified { get; init; }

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
            AutoAccept = settings.GetBool("device.auto-accept", d.AutoAccept),
            AnswerSeconds = Seconds(settings, "device.answer-seconds", d.AnswerSeconds),
            AccountLoginFails = settings.GetBool("device.account.login-fails", d.AccountLoginFails),
            AccountVerifyFails = settings.GetBool("device.account.verify-fails", d.AccountVerifyFails),
            ChannelInitFails = settings.GetBool("device.channel.init-fails", d.ChannelInitFails),
            ChannelLoginFails = settings.GetBool("device.channel.login-fails", d.ChannelLoginFails),
            AdStartFails = settings.GetBool("device.ads.start-fails", d.AdStartFails),
            AdLoadSeconds = Seconds(settings, "device.ads.load-seconds", d.AdLoadSeconds),
            AdLoadFails = settings.GetBool("device.ads.load-fails", d.AdLoadFails),
            AdPlaybackFails = settings.GetBool("device.ads.playback-fails", d.AdPlaybackFails),
            AdRewardUnverified = settings.GetBool("device.ads.reward-unverified", d.AdRewardUnverified),
            AdVideoSeconds = Seconds(settings, "device.ads.video-seconds", d.AdVideoSeconds),
            AdSkipAfterSeconds = Seconds(settings, "device.ads.skip-after-seconds", d.AdSkipAfterSeconds),
        };
    }

    private static double Seconds(IReadOnlyDictionary<string, string> settings, string key, double defaultValue)
    {
        double seconds = settings.GetDouble(key, defaultValue);
        return seconds is >= 0 and <= 3600
            ? seconds
            : throw new FormatException($"The setting '{key}' is {seconds}; give a number of seconds from 0 to 3600.");
    }
}
