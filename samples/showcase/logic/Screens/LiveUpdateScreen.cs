/*
 * Builds the live-update page and runs its counter, update check, download and version swap. Build
 * lays out the widgets, hands the changing ones to a LiveUpdatePanel and ties the buttons to that
 * panel's methods. A check has to finish and find a newer version before Download will start one,
 * and both report through callbacks that drop outdated results. Swap passes the counter on as text
 * made by State, which Resumes parses back. The counter is static, so it outlives the panel, which
 * polls it to redraw its label.
 */
using System.Globalization;
using Engine.Core;
using Engine.Ui;
using Showcase.Lobby;
using EngineLog = Engine.Core.Log;

namespace Showcase.Screens;

/// <summary>
/// The live update: the version running, a check for a newer one, its download in the background
/// with its progress, and the swap to it while the game runs. A counter to play with and this
/// screen are the state the swap carries, so the new version opens here again with the same count
/// (and shows what it brought).
/// </summary>
public sealed class LiveUpdateScreen : ShowcaseScreen
{
    /// <summary>
    /// Written by State and looked for by both Resumes and the panel's OnStart, so a state saved
    /// under a different prefix is not recognised as coming from this screen.
    /// </summary>
    private const string StatePrefix = "live-update count=";
    private const float BarWidth = 600;

    /// <summary>The counter, kept while the module runs and carried by a swap.</summary>
    public static int Count { get; private set; }

    /// <summary>The buttons, in design pixels from the top-left corner.</summary>
    public static readonly Rect AddButton = new(200, 490, 320, 90);

    public static readonly Rect CheckButton = new(60, 620, 290, 100);

    public static readonly Rect DownloadButton = new(370, 620, 290, 100);

    public static readonly Rect SwapButton = new(120, 850, 480, 110);

    /// <summary>The colour of what only a newer version shows.</summary>
    public static readonly Color Accent = new(0.99f, 0.78f, 0.30f);

    public override string Title => "Live update 热更新";

    public override int Order => 15;

    /// <summary>
    /// Whether this start came from a swap asked on this screen (or back after one that failed):
    /// the count is taken over, and the lobby opens the screen again.
    /// </summary>
    public static bool Resumes(string? state)
    {
        // With "live-update count=7" the 18 characters of the prefix match and the rest parses to
        // 7. Null, another prefix, or a tail that is empty, not a number or too big for an int
        // returns false and leaves Count untouched.
        if (state is null || !state.StartsWith(StatePrefix, StringComparison.Ordinal)
            || !int.TryParse(state.AsSpan(StatePrefix.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
            return false;
        Count = count;
        return true;
    }

    /// <summary>The state a swap carries from this screen.</summary>
    public static string State() => StatePrefix + Count.ToString(CultureInfo.InvariantCulture);

    public override void Build(SceneObject root)
    {
        // Added before the widgets because the buttons below bind to its methods; its label and
        // bar fields are filled in as the widgets are made.
        var panel = root.AddComponent<LiveUpdatePanel>();
        panel.version = Widgets.Label(Widgets.Row(root, "Version", 140, 60), "", 36, Widgets.Ink);
        // Stays null when the resources lack the folder or the text in it, and the label then
        // shows the muted placeholder instead of accented news.
        var news = HUResources.Contains("live_p") ? HUResources.Load<TextAsset>("live_p/whatsnew")?.Text.Trim() : null;
        Widgets.Label(Widgets.Row(root, "What's new", 200, 100), news ?? "新版本带来的变化会显示在这里。\nWhat a new version brings shows here.", 26, news is null ? Widgets.Muted : Accent);

        Widgets.Panel(Widgets.Row(root, "Counter box", 310, 160, margin: 160), Widgets.ButtonFace with { A = 0.35f });
        panel.count = Widgets.Label(Widgets.Row(root, "Count", 315, 110, margin: 160), "", 88, Widgets.Ink);
        Widgets.Label(Widgets.Row(root, "Count note", 420, 44, margin: 160), "计数会带到新版本 the count carries over", 24, Widgets.Muted);
        Widgets.Button(Place(root, "Add one", AddButton), "+1", panel.Add, 44);

        Widgets.Button(Place(root, "Check", CheckButton), "检查更新 check", panel.Check, 30);
        Widgets.Button(Place(root, "Download", DownloadButton), "下载 download", panel.Download, 30);
        Widgets.Panel(Widgets.Place(root, "Progress track", (GameScreen.DesignWidth - BarWidth) / 2, 750, BarWidth, 20), Widgets.ButtonFace with { A = 0.35f });
        // Starts with no width at the track's left edge; ShowProgress widens it up to BarWidth.
        panel.bar = Widgets.Place(root, "Progress", (GameScreen.DesignWidth - BarWidth) / 2, 750, 0, 20);
        Widgets.Panel(panel.bar, Accent);
        panel.progress = Widgets.Label(Widgets.Row(root, "Progress text", 780, 44), "", 24, Widgets.Muted);

        Widgets.Button(Place(root, "Swap", SwapButton), "热切换到新版本 swap", panel.Swap, 34);
        panel.status = Widgets.Label(Widgets.Row(root, "Status", 980, 200), "", 28, Widgets.Muted);
    }

    private static UiRect Place(SceneObject root, string name, Rect rect) => Widgets.Place(root, name, rect.X, rect.Y, rect.Width, rect.Height);

    /// <summary>Keeps the screen's texts in step with the counter, the check, the download and the swap.</summary>
    public sealed class LiveUpdatePanel : Behaviour
    {
        public UiLabel? version;
        public UiLabel? count;
        public UiLabel? status;
        public UiLabel? progress;
        public UiRect? bar;

        /// <summary>
        /// Differs from the counter's initial 0, so the first update fills the label even before
        /// Add is pressed.
        /// </summary>
        private int _shownCount = -1;
        /// <summary>
        /// The latest check asked for: callbacks compare against it, and Download takes its version
        /// from it.
        /// </summary>
        private IUpdateCheck? _check;
        private IContentDownload? _download;

        protected override void OnStart()
        {
            if (version is not null)
                version.Text = string.Format(CultureInfo.InvariantCulture, "运行版本 running version {0}", LiveSwap.Version);
            // Tells a start that carries this screen's state from an ordinary one; Failure then
            // separates a swap that went back from one that succeeded.
            if (LiveSwap.State?.StartsWith(StatePrefix, StringComparison.Ordinal) == true)
            {
                Say(LiveSwap.Failure is { } failure
                    ? "热切换失败，已回到原版本。The swap failed:\n" + failure
                    : "已热切换，无需重启。Swapped without a restart.");
            }
            else if (ContentUpdates.CurrentOrNull is { StagedVersion: > 0 and var staged })
            {
                Say($"版本 {staged} 已下载，可以切换。Version {staged} is ready to swap to.");
            }
            EngineLog.Info($"Live update screen on version {LiveSwap.Version}, count {Count}.");
        }

        protected override void OnUpdate()
        {
            if (count is not null && _shownCount != Count)
            {
                _shownCount = Count;
                count.Text = Count.ToString(CultureInfo.InvariantCulture);
            }
            // A zero total is skipped here because ShowProgress would draw it as a full bar.
            // Polling stops once the state leaves Running, so the finish callback draws the last
            // step.
            if (_download is { State: DownloadState.Running, TotalBytes: > 0 } running)
                ShowProgress(running);
        }

        public void Add()
        {
            Count++;
            EngineLog.Info($"Live update count: {Count}.");
        }

        public void Check()
        {
            // Stored before the callback is attached, so the comparison with _check holds even if
            // the check finishes at once.
            var check = _check = ContentUpdates.Current.Check();
            Say("正在检查… checking…");
            check.WhenFinished(done =>
            {
                // The screen may have been closed meanwhile, or a second press may have started a
                // newer check whose result should be the one shown.
                if (!Exists || done != _check)
                    return;
                // The order matters: an error hides the rest, and a newer version on offer is
                // named before one already downloaded.
                Say(done.Error is { } error ? "检查失败 the check failed: " + error
                    : done.NewerVersion > 0 ? $"版本 {done.NewerVersion} 可下载：{Bytes(done.BytesToFetch)}。Version {done.NewerVersion} is there: {Bytes(done.BytesToFetch)} to download."
                    : ContentUpdates.Current.StagedVersion is > 0 and var staged ? $"版本 {staged} 已下载，可以切换。Version {staged} is ready to swap to."
                    : "已是最新。Nothing newer.");
                EngineLog.Info($"Live update check: {(done.Error ?? $"version {done.NewerVersion} offered")}.");
            });
        }

        public void Download()
        {
            var updates = ContentUpdates.Current;
            // Pressing Check again replaces the finished check, so Download refuses until the new
            // one is done.
            if (_check is not { IsFinished: true, NewerVersion: > 0 } check)
            {
                Say(updates.StagedVersion > 0 ? $"版本 {updates.StagedVersion} 已下载。Version {updates.StagedVersion} is ready." : "请先检查更新。Check for a newer version first.");
                return;
            }
            var download = _download = updates.DownloadUpdate(check);
            Say($"正在下载版本 {check.NewerVersion}… downloading…");
            download.WhenFinished(done =>
            {
                if (!Exists || done != _download)
                    return;
                ShowProgress(done);
                Say(done.State == DownloadState.Done
                    ? $"版本 {updates.StagedVersion} 已就绪，可以切换。Version {updates.StagedVersion} is ready to swap to."
                    : "下载未完成 the download did not finish: " + (done.Error ?? done.State.ToString()));
                EngineLog.Info($"Live update download: {done.State}.");
            });
        }

        public void Swap()
        {
            Say("正在切换… swapping…");
            // The count is turned into text at the press, so later additions are not in this
            // request. The callback handles a refusal and replaces the "swapping" message.
            LiveSwap.Request(State(), refused =>
            {
                if (Exists)
                    Say("没有切换 no swap: " + refused);
            });
        }

        private void ShowProgress(IContentDownload download)
        {
            // The cast avoids whole-number division: 300 of 1200 bytes gives 0.25, a bar 150 wide
            // out of 600. A total of zero counts as complete, which also avoids dividing by zero.
            double share = download.TotalBytes > 0 ? Math.Clamp(download.ReceivedBytes / (double)download.TotalBytes, 0, 1) : 1;
            if (bar is not null)
                bar.SizeDelta = bar.SizeDelta with { X = (float)(BarWidth * share) };
            if (progress is not null)
                progress.Text = $"{Bytes(download.ReceivedBytes)} / {Bytes(download.TotalBytes)}   {Bytes(download.BytesPerSecond)}/s";
        }

        private static string Bytes(long amount) => AmountText.Short(amount) + "B";

        private void Say(string text)
        {
            if (status is null)
                return;
            status.Text = text;
            status.Color = Widgets.Ink;
        }
    }
}
