using System.Globalization;
using Engine.Core;
using Engine.Ui;
using Showcase.Lobby;
using EngineLog = Engine.Core.Log;

namespace Showcase.Screens;

/// <summary>
/// The live update: the version running, a counter to play with, and the swap to the newest
/// version while the game runs. The counter and this screen are the state the swap carries, so
/// the new version opens here again with the same count (and shows what it brought).
/// </summary>
public sealed class LiveUpdateScreen : ShowcaseScreen
{
    private const string StatePrefix = "live-update count=";

    /// <summary>The counter, kept while the module runs and carried by a swap.</summary>
    public static int Count { get; private set; }

    /// <summary>The "+1" and the swap button, in design pixels from the top-left corner.</summary>
    public static readonly Rect AddButton = new(200, 600, 320, 96);

    public static readonly Rect SwapButton = new(120, 760, 480, 110);

    public override string Title => "Live update 热更新";

    public override int Order => 15;

    /// <summary>
    /// Whether this start came from a swap asked on this screen (or back after one that failed):
    /// the count is taken over, and the lobby opens the screen again.
    /// </summary>
    public static bool Resumes(string? state)
    {
        if (state is null || !state.StartsWith(StatePrefix, StringComparison.Ordinal)
            || !int.TryParse(state.AsSpan(StatePrefix.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
            return false;
        Count = count;
        return true;
    }

    public override void Build(SceneObject root)
    {
        var panel = root.AddComponent<LiveUpdatePanel>();
        panel.version = Widgets.Label(Widgets.Row(root, "Version", 150, 60), "", 36, Widgets.Ink);
        var news = HUResources.Contains("live_p") ? HUResources.Load<TextAsset>("live_p/whatsnew")?.Text.Trim() : null;
        Widgets.Label(Widgets.Row(root, "What's new", 220, 110), news ?? "新版本带来的变化会显示在这里。\nWhat a new version brings shows here.", 26, news is null ? Widgets.Muted : Accent);

        Widgets.Panel(Widgets.Row(root, "Counter box", 360, 200, margin: 160), Widgets.ButtonFace with { A = 0.35f });
        panel.count = Widgets.Label(Widgets.Row(root, "Count", 370, 120, margin: 160), "", 96, Widgets.Ink);
        Widgets.Label(Widgets.Row(root, "Count note", 490, 60, margin: 160), "计数会带到新版本 the count carries over", 24, Widgets.Muted);
        Widgets.Button(Place(root, "Add one", AddButton), "+1", () => panel.Add(), 44);
        Widgets.Button(Place(root, "Swap", SwapButton), "热切换到新版本 swap", () => panel.Swap(), 34);
        panel.status = Widgets.Label(Widgets.Row(root, "Status", 900, 200), "", 28, Widgets.Muted);
    }

    private static UiRect Place(SceneObject root, string name, Rect rect) => Widgets.Place(root, name, rect.X, rect.Y, rect.Width, rect.Height);

    /// <summary>The colour of what only a newer version shows.</summary>
    public static readonly Color Accent = new(0.99f, 0.78f, 0.30f);

    /// <summary>The state a swap carries from this screen.</summary>
    public static string State() => StatePrefix + Count.ToString(CultureInfo.InvariantCulture);

    /// <summary>Keeps the screen's texts in step with the counter and the swap.</summary>
    public sealed class LiveUpdatePanel : Behaviour
    {
        public UiLabel? version;
        public UiLabel? count;
        public UiLabel? status;

        private int _shownCount = -1;

        protected override void OnStart()
        {
            if (version is not null)
                version.Text = string.Format(CultureInfo.InvariantCulture, "运行版本 running version {0}", LiveSwap.Version);
            if (status is not null && LiveSwap.State?.StartsWith(StatePrefix, StringComparison.Ordinal) == true)
            {
                status.Text = LiveSwap.Failure is { } failure
                    ? "热切换失败，已回到原版本。The swap failed:\n" + failure
                    : "已热切换，无需重启。Swapped without a restart.";
                status.Color = Widgets.Ink;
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
        }

        public void Add()
        {
            Count++;
            EngineLog.Info($"Live update count: {Count}.");
        }

        public void Swap()
        {
            if (status is not null)
                status.Text = "正在切换… swapping…";
            LiveSwap.Request(State(), refused =>
            {
                if (status is { Exists: true })
                    status.Text = "没有切换 no swap: " + refused;
            });
        }
    }
}
