using Engine.Core;

namespace Engine.Device.Tests;

public sealed class AdSdkTests
{
    [Theory]
    [InlineData("", "5398210", false, "未初始化")]
    [InlineData("app", "abc", false, "应用 ID")]
    [InlineData("app", "5398210", true, "网络异常")]
    [InlineData("app", "5398210", false, "启动成功")]
    public void Start_answers_on_the_main_thread_with_why_it_did_not_start(string initialise, string appId, bool startFails, string told)
    {
        using var host = new DeviceHost(new DeviceSettings { AnswerSeconds = 0.5, AdStartFails = startFails });
        // The case that expects 未初始化 skips this call, so Start has to answer although its app ID
        // is made of digits.
        if (initialise.Length > 0)
            AdSdk.Initialize(new AdSdkConfig { AppId = appId });
        (bool Ok, string Message, bool OnMain)? answer = null;
        int mainThread = Environment.CurrentManagedThreadId;
        AdSdk.Start((ok, message) => answer = (ok, message, Environment.CurrentManagedThreadId == mainThread));
        // The answer is due at 0.5 s: 0.4 s is about 24 frames and still too early, and 0.2 s more
        // brings the clock to about 0.6 s.
        host.Seconds(0.4);
        Assert.Null(answer);
        host.Seconds(0.2);
        Assert.Contains(told, answer!.Value.Message);
        Assert.Equal(told == "启动成功", answer.Value.Ok);
        Assert.Equal(answer.Value.Ok, AdSdk.IsStarted);
        Assert.True(answer.Value.OnMain);
    }

    [Fact]
    public void Loads_are_refused_before_the_start_and_for_a_slot_that_is_not_digits_and_answer_on_the_thread_asked_for()
    {
        using var host = new DeviceHost(new DeviceSettings { AnswerSeconds = 0, AdLoadSeconds = 1 });
        // This load is asked for before Initialize and Start. Both follow before any frame is
        // stepped, yet the listener still hears NotStarted.
        var early = new LoadLog();
        AdSdk.CreateLoader().LoadRewardedVideo(new AdSlot { SlotId = "1" }, early, callbackOnMainThread: true);
        AdSdk.Initialize(new AdSdkConfig { AppId = "1" });
        AdSdk.Start((_, _) => { });
        host.Step(2);
        Assert.Equal([$"error {AdErrors.NotStarted} on main"], early.Events);

        Assert.DoesNotContain(host.Log.Entries, e => e.Message.StartsWith("[ad SDK]", StringComparison.Ordinal));
        // Initialize runs again only to switch Debug on, which brings the log lines. Start is not
        // repeated, and slot 42 still loads, so the started state outlives a second Initialize.
        AdSdk.Initialize(new AdSdkConfig { AppId = "1", Debug = true });
        var badSlot = new LoadLog();
        AdSdk.CreateLoader().LoadRewardedVideo(new AdSlot { SlotId = "" }, badSlot, callbackOnMainThread: true);
        var offMain = new LoadLog();
        AdSdk.CreateLoader().LoadRewardedVideo(new AdSlot { SlotId = "42" }, offMain, callbackOnMainThread: false);
        host.Step();
        Assert.Equal([$"error {AdErrors.BadSlot} on main"], badSlot.Events);
        Assert.Contains("[ad SDK] load slot 42 (Portrait)", host.Log.Messages(LogLevel.Info));
        // 1.1 s passes the load time of 1 s, but the callbacks run on the SDK's own thread, which
        // the engine clock does not wait for. Settle holds the clock and waits until both events
        // are in.
        host.Seconds(1.1);
        host.Settle(() => offMain.Count == 2);
        Assert.Equal(["loaded on SDK thread", "cached on SDK thread"], offMain.Events);
    }

    [Fact]
    public void A_released_advert_is_taken_off_the_window_and_cannot_be_shown_again()
    {
        using var host = new DeviceHost(new DeviceSettings { AnswerSeconds = 0, AdLoadSeconds = 0 });
        AdSdk.Initialize(new AdSdkConfig { AppId = "1" });
        AdSdk.Start((_, _) => { });
        host.Step();
        var listener = new AdLog();
        AdSdk.CreateLoader().Load(AdKind.ExpressBanner, new AdSlot { SlotId = "7" }, listener);
        host.Step(2);
        var banner = Assert.Single(listener.Loaded);
        banner.Show();
        // The second Show of a showing advert reports nothing, which is why the events hold
        // "shown" just once. Show after Release gives the Released error instead.
        banner.Show();
        Assert.True(banner.IsShowing);
        banner.Release();
        host.Step();
        banner.Show();
        Assert.False(banner.IsShowing);
        Assert.Equal(["shown", $"error {AdErrors.Released}"], listener.Events);
        Assert.Empty(host.Device.Overlay.Root.GetComponentsInChildren<AdOverlay>());
    }

    private sealed class LoadLog : IRewardedVideoLoadListener
    {
        /// <summary>
        /// Taken when the log is created, so a LoadLog must be made on the test's main thread for
        /// "main" to be right.
        /// </summary>
        private readonly int _mainThread = Environment.CurrentManagedThreadId;
        private readonly List<string> _events = [];

        public List<string> Events
        {
            get
            {
                // The SDK thread may add while the test reads, so both take this lock, and the
                // caller gets a copy that no later event can change.
                lock (_events)
                    return [.. _events];
            }
        }

        public int Count => Events.Count;

        public void OnError(int code, string message) => Add($"error {code}");

        public void OnLoaded(RewardedVideo ad) => Add("loaded");

        public void OnCached(RewardedVideo ad) => Add("cached");

        private void Add(string what)
        {
            lock (_events)
                _events.Add($"{what} on {(Environment.CurrentManagedThreadId == _mainThread ? "main" : "SDK thread")}");
        }
    }

    private sealed class AdLog : IAdListener
    {
        public List<string> Events { get; } = [];
        public List<AdHandle> Loaded { get; } = [];

        public void OnError(int code, string message) => Events.Add($"error {code}");

        /// <summary>
        /// Kept apart from Events, so a test's event list starts with what happens after the load.
        /// </summary>
        public void OnLoaded(AdHandle ad) => Loaded.Add(ad);

        public void OnShown(AdHandle ad) => Events.Add("shown");

        public void OnComplete(AdHandle ad) => Events.Add("complete");

        public void OnClosed(AdHandle ad) => Events.Add("closed");
    }
}
