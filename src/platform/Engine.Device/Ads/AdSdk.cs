namespace Engine.Device;

/// <summary>The advertising SDK with mediation: initialise, start, then load adverts through a loader.</summary>
public static class AdSdk
{
    public static void Initialize(AdSdkConfig config) => Service.Initialize(config);

    /// <summary>Starts the SDK; <paramref name="done"/> hears, on the main thread, whether it started and why not.</summary>
    public static void Start(Action<bool, string> done) => Service.Start(done ?? throw new ArgumentNullException(nameof(done)));

    public static bool IsStarted => Service.IsStarted;

    public static AdLoader CreateLoader() => new(Service);

    private static AdService Service => DesktopDevice.Current.Ads;
}
