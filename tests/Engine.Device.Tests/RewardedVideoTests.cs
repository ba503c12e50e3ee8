/*
 * Plays rewarded videos on the simulated device and compares, as one line of text, the callbacks a
 * game receives with what the player did. Play loads and shows a video in its constructor and is
 * itself the listener, writing each callback into a list; a second Play with a prefix writes the
 * repeat video's callbacks into the same list. Tests then move the clock with Seconds and press
 * buttons by their label. Time moves only through stepped frames, so the outcome does not depend
 * on the machine's speed.
 */
using Engine.Ui;

namespace Engine.Device.Tests;

/// <summary>What a game hears from a rewarded video, by what the player does with its buttons.</summary>
public sealed class RewardedVideoTests
{
    /// <summary>
    /// The cases go 0.1 s past these times, so that a change due exactly then has already happened.
    /// </summary>
    private const double VideoSeconds = 6;
    private const double SkipAfter = 2;

    /// <summary>
    /// Each row holds a description, the settings, the player's actions and the callbacks expected
    /// in order. The unverified and failing cases never press close, so their lines end without
    /// "closed". After a skip the clock runs on for a full video length, to show that no completion
    /// or reward follows late.
    /// </summary>
    public static TheoryData<string, DeviceSettings, Action<Play>, string> Plays() => new()
    {
        {
            "watched to the end, then closed", new DeviceSettings(),
            play => { play.Seconds(VideoSeconds + 0.1); play.Press("关闭"); },
            "shown, complete, reward verified 1 金币, closed"
        },
        {
            "skipped as soon as it may be", new DeviceSettings(),
            play => { play.Seconds(SkipAfter + 0.1); play.Press("跳过"); play.Seconds(VideoSeconds); },
            "shown, skipped, closed"
        },
        {
            "its reward not verified by the platform", new DeviceSettings { AdRewardUnverified = true },
            play => play.Seconds(VideoSeconds + 0.1),
            "shown, complete, reward unverified 1 金币"
        },
        {
            "failing midway", new DeviceSettings { AdPlaybackFails = true },
            play => play.Seconds(VideoSeconds + 0.1),
            "shown, video error"
        },
        {
            "watched, then once more for what the offer promised", new DeviceSettings(),
            play => { play.Seconds(VideoSeconds + 0.1); play.Press("再看一个，可得2个钻石"); play.Seconds(VideoSeconds + 0.1); play.Press("关闭"); },
            "shown, complete, reward verified 1 金币, again: shown, again: complete, again: reward verified 2 钻石, closed"
        },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void The_game_hears_what_the_player_did_and_a_reward_only_for_a_video_played_to_the_end(string what, DeviceSettings settings, Action<Play> player, string heard)
    {
        // Keeps the row's own switches and overrides only the times, so answers and loading take
        // no waiting and every row has the same video.
        using var host = new DeviceHost(settings with { AnswerSeconds = 0, AdLoadSeconds = 0, AdVideoSeconds = VideoSeconds, AdSkipAfterSeconds = SkipAfter });
        var play = new Play(host);

        player(play);

        Assert.True(heard == string.Join(", ", play.Heard), $"{what}: {string.Join(", ", play.Heard)}");
    }

    [Fact]
    public void Skip_is_offered_only_from_its_time_until_the_video_has_played()
    {
        using var host = new DeviceHost(new DeviceSettings { AnswerSeconds = 0, AdLoadSeconds = 0, AdVideoSeconds = VideoSeconds, AdSkipAfterSeconds = SkipAfter });
        var play = new Play(host);

        // The clock is at 1.9 s here, before either button; then at 2.1 s with only skip; then at
        // 8.1 s, past the 6 s video, with only close.
        play.Seconds(SkipAfter - 0.1);
        Assert.False(play.Offers("跳过"));
        Assert.False(play.Offers("关闭"));
        play.Seconds(0.2);
        Assert.True(play.Offers("跳过"));
        play.Seconds(VideoSeconds);
        Assert.False(play.Offers("跳过"));
        Assert.True(play.Offers("关闭"));
    }

    /// <summary>A rewarded video loaded and shown, with what its two listeners heard.</summary>
    public sealed class Play : IRewardedVideoListener
    {
        private readonly DeviceHost _host;
        private readonly string _prefix;
        private readonly List<string> _heard;

        internal Play(DeviceHost host)
            : this(host, "", [])
        {
            // Order matters: the SDK is initialized and started before a loader is asked for, and
            // the listeners are set before Show, so that "shown" is heard.
            AdSdk.Initialize(new AdSdkConfig { AppId = "1" });
            AdSdk.Start((_, _) => { });
            host.Step();
            RewardedVideo? video = null;
            // The callback comes on the main thread, so the video arrives during the frames
            // stepped next, not on return from this call.
            AdSdk.CreateLoader().LoadRewardedVideo(new AdSlot { SlotId = "7" }, new Loaded(v => video = v), callbackOnMainThread: true);
            host.Step(3);
            Assert.NotNull(video);
            video.SetInteractionListener(this, callbackOnMainThread: true);
            // Shares the list, so both videos' callbacks stand in the order they came. The
            // constructor used here only stores its arguments and loads no video.
            video.SetPlayAgainListener(new Play(host, "again: ", _heard), callbackOnMainThread: true);
            // Agrees only when asked about number 2, so one repeat is offered and no more. The
            // name and amount given here appear in the offer button's label and in the repeat's
            // reward.
            video.SetPlayAgainController(next => new PlayAgainAnswer(next == 2, "钻石", "2个"));
            video.Show();
            host.Step();
        }

        private Play(DeviceHost host, string prefix, List<string> heard) => (_host, _prefix, _heard) = (host, prefix, heard);

        public IReadOnlyList<string> Heard => _heard;

        public void Seconds(double seconds) => _host.Seconds(seconds);

        /// <summary>
        /// Hidden buttons are not found, so this tells what the player could press now.
        /// </summary>
        public bool Offers(string label) => Button(label) is not null;

        /// <summary>Presses a button of the advert as a click would, then lets a frame pass.</summary>
        public void Press(string label)
        {
            var button = Button(label);
            // Lists what was heard so far, since a missing button usually means the video took
            // another course.
            Assert.True(button is not null, $"no '{label}' button is offered; heard so far: {string.Join(", ", _heard)}");
            // Runs the click handler directly, without pointer or hit test; the frame after it
            // lets the advert react.
            button.OnClick.Invoke();
            _host.Step();
        }

        private UiButton? Button(string label) =>
            _host.Device.Overlay.Root.GetComponentsInChildren<UiButton>().FirstOrDefault(b => b.SceneObject.Name == label);

        public void OnShown() => Hear("shown");

        public void OnBarClicked() => Hear("bar clicked");

        public void OnSkipped() => Hear("skipped");

        public void OnVideoComplete() => Hear("complete");

        public void OnVideoError() => Hear("video error");

        /// <summary>
        /// Gives, for example, "reward verified 1 金币". The reward type is left out, so no case
        /// checks it.
        /// </summary>
        public void OnRewardArrived(bool verified, int rewardType, RewardDetails details) =>
            Hear($"reward {(verified ? "verified" : "unverified")} {details.RewardAmount} {details.RewardName}");

        public void OnClosed() => Hear("closed");

        private void Hear(string what) => _heard.Add(_prefix + what);
    }

    private sealed class Loaded(Action<RewardedVideo> loaded) : IRewardedVideoLoadListener
    {
        /// <summary>
        /// A load error fails with its code and message instead of leaving only an empty video
        /// behind.
        /// </summary>
        public void OnError(int code, string message) => Assert.Fail($"the load failed: {code} {message}");

        public void OnLoaded(RewardedVideo ad) => loaded(ad);

        public void OnCached(RewardedVideo ad)
        {
        }
    }
}
