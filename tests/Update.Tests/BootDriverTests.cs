/*
 * Boots the real boot scene in a TestHost against a ContentWorld with a local update server, and
 * checks what the player sees up to the game's first frame. InitializeAsync builds the same
 * content as shipped and remote version 1, starts the server and resets the static download state,
 * which outlives a single test. A test then calls StartApp, steps frames with Until and reads the
 * screen with At. To provoke errors a test stops the server, and restarts it on the same port
 * because the update address contains it. Tests that need other content build over the default
 * before StartApp.
 */
using System.Globalization;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;
using Settings;

namespace Update.Tests;

/// <summary>A game's root behaviour that notes its own calls, and the frame of its first.</summary>
public sealed class JournalEntry : Behaviour
{
    /// <summary>
    /// Holds the calls in the order they came, which the first-frame test compares as a whole.
    /// </summary>
    public List<string> Journal { get; } = [];

    /// <summary>
    /// Stays 0 until OnStart has run.
    /// </summary>
    public int FirstFrame { get; private set; }

    protected override void OnStart()
    {
        FirstFrame = GameTime.FrameCount;
        Journal.Add("start");
    }

    protected override void OnUpdate() => Journal.Add("update");

    protected override void OnLateUpdate() => Journal.Add("late");
}

/// <summary>A game's root that asks for its content's updates in its first call.</summary>
public sealed class GroupsEntry : Behaviour
{
    /// <summary>
    /// Null until OnStart has run, which is how the test knows when to look.
    /// </summary>
    public (int Version, IReadOnlyList<string> Groups, bool Present)? Seen { get; private set; }

    /// <summary>
    /// Read inside the first call, so the values show what the game can rely on from its very
    /// start.
    /// </summary>
    protected override void OnStart() =>
        Seen = (ContentUpdates.Current.Version, ContentUpdates.Current.Groups, ContentUpdates.Current.IsPresent("levels"));
}

/// <summary>The boot scene's behaviour end to end: progress, the retry dialog, the switch to the game.</summary>
[Collection(BootCollection.Name)]
public sealed class BootDriverTests : IAsyncLifetime
{
    /// <summary>
    /// Showcase.GameEntry comes from Showcase.Logic.dll, which GameSource puts into scripts_p, so
    /// this root works only once that module is loaded.
    /// </summary>
    private const string RootTemplate = """
        { "name": "Canvas", "components": [ { "type": "Engine.Ui.Canvas" }, { "type": "Showcase.GameEntry" } ] }
        """;

    private readonly ContentWorld _world = new();

    public async Task InitializeAsync()
    {
        var source = GameSource("game", RootTemplate);
        _world.BuildShipped(source, 1);
        _world.BuildRemote(source, 1);
        // The address below contains the server's port, so the server has to run first.
        await _world.StartServerAsync();
        Const.updateUrl = _world.Server.UpdateUrlFor(ContentWorld.AppVersion);
        // Bundles and download counters are static; leftovers from an earlier test would change
        // what the labels show here.
        HUResources.RemoveAllAssetBundle(false);
        AssetBundleUpdate.curDataSize = 0;
        AssetBundleUpdate.downloadSpeed = 0;
        (AssetBundleUpdate.downloadSpared, AssetBundleUpdate.fetchedBefore) = (0, 0);
    }

    public async Task DisposeAsync()
    {
        HUResources.RemoveAllAssetBundle(false);
        await _world.DisposeAsync();
    }

    /// <summary>
    /// Makes a source with three bundle folders: the root template, a text and the game's module.
    /// The module is binary and is therefore copied in after the text files are written.
    /// </summary>
    private string GameSource(string name, string rootTemplate)
    {
        var source = _world.Source(name, new()
        {
            ["prefab_p"] = new() { ["Canvas.template.json"] = rootTemplate },
            ["ui_p"] = new() { ["title.txt"] = "title" },
        });
        var scripts = Path.Combine(source, "scripts_p");
        Directory.CreateDirectory(scripts);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Showcase.Logic.dll"), Path.Combine(scripts, "Showcase.Logic.dll"));
        return source;
    }

    /// <summary>
    /// Starts the app with the given scenes, or with the real boot scenes when there are none. The
    /// caller disposes the host.
    /// </summary>
    private TestHost StartApp(IReadOnlyList<SceneDefinition>? scenes = null, Dictionary<string, string>? settings = null)
    {
        var t = _world.Start(scenes ?? BootScenes.Load(), settings: settings);
        // Has to be in place before Start, since the boot reads it for its metadata step.
        t.Host.Resources.Add("AOT/MyScripts.dll", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "MyScripts.dll")));
        t.Host.Start();
        return t;
    }

    /// <summary>
    /// Gives false when the limit passes, so callers assert the result.
    /// </summary>
    private static bool Until(TestHost t, Func<bool> condition) => t.Host.StepUntil(condition, TimeSpan.FromSeconds(30));

    /// <summary>
    /// Looks below the boot scene's "Update" object and gives null when the object, the path or the
    /// component is missing, as happens once the scene has been switched.
    /// </summary>
    private static T? At<T>(string path) where T : class =>
        SceneObject.Find("Update")?.Node.Find(path)?.SceneObject.GetComponent<T>();

    [Fact]
    public void The_boot_shows_each_item_then_hands_over_to_the_game()
    {
        using var t = StartApp();
        var texts = new List<string>();
        var fills = new List<float>();
        // Watches after each frame's updates, before the boot scene goes at the end of the frame.
        var probe = new SceneObject("probe").AddComponent<Probe>();
        // Without this the probe would go away with the boot scene.
        probe.SceneObject.KeepAcrossSceneChanges();
        probe.Watch = () =>
        {
            // Notes a text only when it differs from the last one, with the bar's fill from the
            // same frame, so both lists stay in step however many frames an item takes.
            if (At<UiLabel>("pgsDownloader/txtProgress") is { } label && (texts.Count == 0 || texts[^1] != label.Text))
            {
                texts.Add(label.Text);
                fills.Add(At<UiImage>("pgsDownloader/val")!.FillAmount);
            }
        };

        Assert.True(Until(t, () => SceneObject.Find("Canvas") is not null));

        // The empty text is the label before the first item is done; the thirds match the three
        // bundles of GameSource.
        Assert.Equal(["", "1/3", "2/3", "3/3"], texts);
        Assert.Equal([0f, 1 / 3f, 2 / 3f, 1f], fills);
        Assert.Equal("main", Scenes.ActiveScene.Name);
        Assert.True(t.Log.Contains("Load From Local"));
        Assert.True(t.Log.Contains("load Assembly"));
        Assert.True(t.Log.Contains("LoadMetadataForAOTAssembly:MyScripts.dll. mode:SuperSet ret:OK"));
        // StartApp supplies the bytes of MyScripts.dll but none for System.dll, and the boot goes
        // on all the same.
        Assert.True(t.Log.Contains("LoadMetadataForAOTAssembly:System.dll. mode:SuperSet ret:EmptyImage"));
        // Canvas can be found before its behaviour has started, so one more frame runs first.
        t.Step();
        Assert.True(t.Log.Contains("Showcase started"));
        // SingleOrDefault throws on two matches, so this also shows that the root was set up once.
        Assert.NotNull(SceneObject.Find("Canvas")!.Components.SingleOrDefault(c => c.GetType().FullName == "Showcase.GameEntry"));
    }

    [Fact]
    public void The_game_finds_its_content_updates_from_its_first_call_with_the_groups_the_boot_left_out()
    {
        var source = GameSource("grouped", """{ "name": "Canvas", "components": [ { "type": "Update.Tests.GroupsEntry" } ] }""");
        Directory.CreateDirectory(Path.Combine(source, "levels_p"));
        File.WriteAllText(Path.Combine(source, "levels_p", "one.txt"), "level one");
        // Puts the bundle levels_p into the group "levels", which the boot is expected to leave
        // out.
        File.WriteAllText(Path.Combine(source, "groups.json"), """{"levels_p": "levels"}""");
        _world.BuildShipped(source, 1);
        // Remote is version 2 over a shipped 1, so the 2 seen by the game proves that it reads the
        // updated content's version.
        _world.BuildRemote(source, 2);
        using var t = StartApp();

        Assert.True(Until(t, () => SceneObject.Find("Canvas")?.GetComponent<GroupsEntry>()?.Seen is not null));

        var (version, groups, present) = SceneObject.Find("Canvas")!.GetComponent<GroupsEntry>()!.Seen!.Value;
        Assert.Equal((2, false), (version, present));
        Assert.Equal(["levels"], groups);
        // Left out means neither loaded nor fetched into the cache.
        Assert.False(HUResources.Contains("levels_p"));
        Assert.Empty(Engine.Bundles.BundleCache.Current.GetCachedVersions("levels_p"));
    }

    // Not before the whole first frame has run, and without waiting for the next one.
    [Fact]
    public void The_game_counts_as_started_at_the_end_of_its_first_frame()
    {
        var source = GameSource("journal", """{ "name": "Canvas", "components": [ { "type": "Update.Tests.JournalEntry" } ] }""");
        _world.BuildShipped(source, 1);
        _world.BuildRemote(source, 1);
        using var t = StartApp();
        List<string>? atHandover = null;
        int frame = 0;
        void OnHandedOver()
        {
            // Copied at the moment of the event, so calls made afterwards can't slip into the
            // list.
            atHandover = [.. SceneObject.Find("Canvas")!.GetComponent<JournalEntry>()!.Journal];
            frame = GameTime.FrameCount;
        }
        // The event is static; the finally below takes the handler off even when the wait fails,
        // or later tests would run it.
        HotUpdate.HandedOver += OnHandedOver;
        try
        {
            Assert.True(Until(t, () => atHandover is not null));
        }
        finally
        {
            HotUpdate.HandedOver -= OnHandedOver;
        }
        // One call of each kind: a missing "late" would mean the event came too early, a second
        // "update" that it came a frame too late.
        Assert.Equal(["start", "update", "late"], atHandover);
        Assert.Equal(SceneObject.Find("Canvas")!.GetComponent<JournalEntry>()!.FirstFrame, frame);
    }

    [Fact]
    public async Task An_error_shows_the_dialog_and_ok_retries()
    {
        // Noted before the stop, so that the restarted server answers at the address the app
        // already holds.
        int port = _world.Server.Port;
        await _world.StopServerAsync();
        using var t = StartApp();

        Assert.True(Until(t, () => At<UiLabel>("Dialog/txtMessage") is { SceneObject.ActiveInHierarchy: true }));
        // The failure is logged at the Info level, starting with the update address.
        Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Info && e.Message.StartsWith(Const.updateUrl + "-reason:", StringComparison.Ordinal));
        // A few idle frames show that the boot stays in its scene while the dialog is up.
        t.Step(20);
        Assert.Equal("Update", Scenes.ActiveScene.Name);

        await _world.StartServerAsync(port);
        At<UiButton>("Dialog/btnOk")!.OnClick.Invoke();
        // Checked without a step in between: the click itself hides the dialog.
        Assert.False(SceneObject.Find("Update")!.Node.Find("Dialog")!.SceneObject.ActiveSelf);
        Assert.True(Until(t, () => SceneObject.Find("Canvas") is not null));
    }

    // The player reads what happened in their language over a dimmed screen, with one line of the
    // detail; the retry counts down and goes by itself, and the screen says it is retrying.
    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public async Task The_error_dialog_speaks_the_players_language_and_retries_by_itself(string language)
    {
        var words = language == "en" ? BootText.English : BootText.Chinese;
        int port = _world.Server.Port;
        await _world.StopServerAsync();
        using var t = StartApp(settings: new() { [HotUpdate.LanguageSetting] = language });
        var dialog = SceneObject.Find("Update")!.Node.Find("Dialog")!.SceneObject;
        Assert.True(Until(t, () => dialog.ActiveSelf));

        Assert.Equal(words.NetworkProblem, At<UiLabel>("Dialog/txtMessage")!.Text);
        var detail = At<UiLabel>("Dialog/txtDetail")!.Text;
        // The detail has to fit one line: not empty, no line break and at most 90 characters.
        Assert.True(detail.Length is > 0 and <= 90 && !detail.Contains('\n'), detail);
        Assert.Equal("", At<UiLabel>("Subtitle")!.Text);
        // The button shows the full number of seconds when the dialog appears.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, words.RetryIn, HotUpdate.AutoRetrySeconds), At<UiLabel>("Dialog/btnOk/Label")!.Text);
        var dim = dialog.GetComponent<UiImage>()!;
        // The dialog's own image covers the whole root rectangle and is more than half opaque,
        // which dims the screen behind it.
        Assert.Equal(SceneObject.Find("Update")!.GetComponent<UiRect>()!.Rect, dim.Rect.Rect);
        Assert.True(dim.Color.A > 0.5f);

        await _world.StartServerAsync(port);
        // Read after the dialog has appeared, so the measured wait can be shorter than the whole
        // countdown; the range below allows 1.5 seconds less and half a second more.
        double shownAt = GameTime.RealTimeSinceStartup;
        Assert.True(Until(t, () => !dialog.ActiveSelf));
        Assert.InRange(GameTime.RealTimeSinceStartup - shownAt, HotUpdate.AutoRetrySeconds - 1.5, HotUpdate.AutoRetrySeconds + 0.5);
        Assert.Equal(words.Retrying, At<UiLabel>("Subtitle")!.Text);
        Assert.True(Until(t, () => SceneObject.Find("Canvas") is not null));
    }

    [Fact]
    public async Task Every_error_waits_for_its_own_ok()
    {
        int port = _world.Server.Port;
        await _world.StopServerAsync();
        using var t = StartApp();
        var dialog = SceneObject.Find("Update")!.Node.Find("Dialog")!.SceneObject;
        // Counts the failures logged so far, which should grow by one with each failed attempt.
        int Reasons() => t.Log.Entries.Count(e => e.Message.StartsWith(Const.updateUrl + "-reason:", StringComparison.Ordinal));
        Assert.True(Until(t, () => dialog.ActiveSelf));
        Assert.Equal(1, Reasons());

        // OK while the server is still away: the retry fails and the dialog waits again.
        At<UiButton>("Dialog/btnOk")!.OnClick.Invoke();
        // The click has already hidden the dialog, so this waits for a new one and can't pass on
        // the old.
        Assert.True(Until(t, () => dialog.ActiveSelf));
        t.Step(20);
        Assert.Equal(2, Reasons());
        Assert.Equal("Update", Scenes.ActiveScene.Name);

        await _world.StartServerAsync(port);
        At<UiButton>("Dialog/btnOk")!.OnClick.Invoke();
        Assert.True(Until(t, () => SceneObject.Find("Canvas") is not null));
        // The last attempt succeeds and so adds no failure.
        Assert.Equal(2, Reasons());
    }

    [Fact]
    public async Task The_speed_label_appears_with_the_first_speed_and_keeps_its_last_text()
    {
        // With the server gone, no download of the boot's own writes to the counters that the test
        // sets by hand.
        await _world.StopServerAsync();
        using var t = StartApp();
        var label = At<UiLabel>("pgsDownloader/txtSpeed")!;
        t.Step(3);
        Assert.False(label.SceneObject.ActiveSelf);

        AssetBundleUpdate.downloadSpeed = 2048;
        t.Step();
        Assert.True(label.SceneObject.ActiveSelf);
        // With curDataSize at 0 the text speaks of unpacking, which uses no traffic; 2048 / 1024
        // gives 2k.
        Assert.Equal("解压中... (不消耗流量)速率:2k/s", label.Text);

        AssetBundleUpdate.curDataSize = 4096;
        AssetBundleUpdate.downloadSize = 1024;
        t.Step();
        // A size above 0 switches to the download text, with 1024 of 4096 bytes shown as
        // 1.0K/4.0K.
        Assert.Equal("下载速度 (1.0K/4.0K )  2 k/s", label.Text);

        // A speed of 0 must neither hide the label nor change its text.
        AssetBundleUpdate.downloadSpeed = 0;
        t.Step(3);
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.Equal("下载速度 (1.0K/4.0K )  2 k/s", label.Text);
    }

    [Fact]
    public async Task The_remaining_time_label_appears_while_bytes_come_in_and_hides_when_nothing_is_left()
    {
        await _world.StopServerAsync();
        using var t = StartApp();
        var label = At<UiLabel>("pgsDownloader/txtRemaining")!;
        var speed = At<UiLabel>("pgsDownloader/txtSpeed")!;
        t.Step(3);
        Assert.False(label.SceneObject.ActiveSelf);

        // 1,000,000 bytes to come at 60,000 bytes a second (1,000 a frame).
        (AssetBundleUpdate.remainingDownload, AssetBundleUpdate.currentDownload, AssetBundleUpdate.downloadSize) = (1_000_000, 1_000_000, 0);
        for (int frame = 0; frame < 120; frame++)
        {
            AssetBundleUpdate.downloadSize += 1000;
            t.Step();
        }
        Assert.True(label.SceneObject.ActiveSelf);
        // After 120 frames 120,000 bytes are in; the 880,000 left at 60,000 a second take 14.7
        // seconds, shown as 0:15.
        Assert.Equal("剩余时间 0:15", label.Text);
        Assert.NotSame(speed, label);

        (AssetBundleUpdate.remainingDownload, AssetBundleUpdate.currentDownload) = (0, 0);
        t.Step();
        Assert.False(label.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task Cancel_on_the_dialog_quits_and_keeps_the_cached_manifest()
    {
        await _world.StopServerAsync();
        using var t = StartApp();
        // Stands for a manifest kept from an earlier run, which quitting must not touch.
        Preferences.SetString(Delivery.ManifestPreferenceKey, "before");
        Assert.True(Until(t, () => At<UiButton>("Dialog/btnCancel") is { SceneObject.ActiveInHierarchy: true }));

        At<UiButton>("Dialog/btnCancel")!.OnClick.Invoke();
        t.Step();
        Assert.True(App.IsQuitRequested);
        Assert.Equal("before", Preferences.GetString(Delivery.ManifestPreferenceKey));
    }

    [Fact]
    public void The_root_template_waits_for_a_scene_named_main_in_any_case()
    {
        var boot = BootScenes.Load()[0];
        using var t = StartApp([boot, new SceneDefinition("Other", _ => { }), new SceneDefinition("MAIN", _ => { })]);

        // The boot moves on to the second scene whatever its name, and the module is loaded there,
        // but the root template is held back.
        Assert.True(Until(t, () => Scenes.ActiveScene.Name == "Other"));
        t.Step();
        Assert.True(t.Log.Contains("load Assembly"));
        Assert.Null(SceneObject.Find("Canvas"));

        // Index 2 is "MAIN"; its capitals must not matter.
        Scenes.Load(2);
        t.Step();
        Assert.NotNull(SceneObject.Find("Canvas"));
    }

    [Fact]
    public void A_boot_scene_named_in_other_capitals_never_loads_the_module()
    {
        // Only the scene's name changes. Unlike "main", the boot scene's name is compared with its
        // capitals, so the switch still happens but the module isn't loaded.
        var json = File.ReadAllText(Path.Combine(BootScenes.Folder, BootScenes.BootSceneFile)).Replace("\"scene\": \"Update\"", "\"scene\": \"update\"");
        using var t = StartApp([SceneDefinition.FromJson(json), BootScenes.Load()[1]]);

        Assert.True(Until(t, () => Scenes.ActiveScene.Name == "main"));
        t.Step();
        Assert.False(t.Log.Contains("load Assembly"));
    }

    [Fact]
    public void Missing_game_content_is_shown_on_the_dialog_instead_of_switching_scenes()
    {
        // Has no scripts_p, so the boot can't finish; the detail has to name the missing bundle.
        var source = _world.Source("no-scripts", new() { ["ui_p"] = new() { ["title.txt"] = "title" } });
        _world.BuildShipped(source, 1);
        _world.BuildRemote(source, 1);
        using var t = StartApp();

        Assert.True(Until(t, () => At<UiLabel>("Dialog/txtMessage") is { SceneObject.ActiveInHierarchy: true }));
        Assert.Contains("scripts_p", At<UiLabel>("Dialog/txtDetail")!.Text);
        t.Step(10);
        Assert.Equal("Update", Scenes.ActiveScene.Name);
    }

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Set after the component is added; until then the probe does nothing.
        /// </summary>
        public Action? Watch;

        protected override void OnLateUpdate() => Watch?.Invoke();
    }

    /// <summary>
    /// The unit changes at 1024 and at 1,048,576, and the division drops the remainder: 1,048,575
    /// is still 1023k. A negative speed stays in bytes. The size picks the text: 0 gives the
    /// unpacking one, 2048 the download one with 1536 / 1024 = 1.5K.
    /// </summary>
    [Theory]
    [InlineData(1023, 0, "解压中... (不消耗流量)速率:1023b/s")]
    [InlineData(1024, 0, "解压中... (不消耗流量)速率:1k/s")]
    [InlineData(1048575, 0, "解压中... (不消耗流量)速率:1023k/s")]
    [InlineData(1048576, 0, "解压中... (不消耗流量)速率:1m/s")]
    [InlineData(-5, 0, "解压中... (不消耗流量)速率:-5b/s")]
    [InlineData(3 * 1048576 + 5, 2048, "下载速度 (1.5K/2.0K )  3 m/s")]
    public void Convert_picks_the_unit_and_the_text(long value, long size, string expected)
    {
        using var t = new TestHost();
        AssetBundleUpdate.curDataSize = size;
        AssetBundleUpdate.downloadSize = 1536;
        var obj = new SceneObject("boot");
        // Switched off before HotUpdate is added, so that Convert can be called without the boot
        // running.
        obj.SetActive(false);
        Assert.Equal(expected, obj.AddComponent<HotUpdate>().Convert(value));
        // Static, and it decides which text is shown, so it is put back for the tests that follow.
        AssetBundleUpdate.curDataSize = 0;
    }
}
