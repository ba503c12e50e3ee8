namespace Engine.Device;

/// <summary>The advertising SDK's state on one device: its configuration, whether it started, and its own thread.</summary>
internal sealed class AdService(DesktopDevice device)
{
    public DesktopDevice Device { get; } = device;

    public DeviceThread Thread { get; } = new(device, "advertising SDK thread");

    public AdSdkConfig? Config { get; private set; }

    public bool IsStarted { get; private set; }

    public void Initialize(AdSdkConfig config) => Config = config ?? throw new ArgumentNullException(nameof(config));

    /// <summary>Starts the SDK a moment later and says how it went, on the main thread.</summary>
    public void Start(Action<bool, string> done) => Device.After(Device.Settings.AnswerSeconds, () =>
    {
        var (ok, message) = Config switch
        {
            null => (false, "启动失败：SDK 未初始化"),
            { AppId: var id } when !IsDigits(id) => (false, $"启动失败：应用 ID \"{id}\" 无效"),
            _ when Device.Settings.AdStartFails => (false, "启动失败：网络异常"),
            _ => (true, "启动成功"),
        };
        IsStarted = ok;
        Trace($"start: {message}");
        done(ok, message);
    });

    /// <summary>Runs a listener's call on the main thread now, or on the SDK's thread when the listener did not ask for the main thread.</summary>
    public void Deliver(bool onMainThread, Action call)
    {
        if (onMainThread)
            call();
        else
            Thread.Post(call);
    }

    /// <summary>The SDK's own account of what it does, written only in debug mode.</summary>
    public void Trace(string what)
    {
        if (Config is { Debug: true })
            Engine.Core.Log.Info($"[ad SDK] {what}");
    }

    /// <summary>Why a load for this slot cannot be tried, or null.</summary>
    public (int Code, string Message)? RefusalFor(AdSlot slot) =>
        !IsStarted ? (AdErrors.NotStarted, "广告 SDK 未启动")
        : !IsDigits(slot.SlotId) ? (AdErrors.BadSlot, $"广告位 ID \"{slot.SlotId}\" 无效")
        : null;

    private static bool IsDigits(string? text) => !string.IsNullOrEmpty(text) && text.All(char.IsAsciiDigit);
}
