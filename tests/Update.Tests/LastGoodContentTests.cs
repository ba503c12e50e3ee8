/*
 * Starts the app several times against one ContentWorld and checks which content version ends up
 * running. InitializeAsync ships and serves version 1; a test then breaks or replaces content and
 * calls StartUntilHandedOver, which steps a host until the game has taken over and returns a
 * Started snapshot to assert on. What one start leaves behind, cached bundles and the
 * "LastGoodVersion" preference, is what the next start reads, so the order of builds and starts
 * within a test matters.
 */
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace Update.Tests;

/// <summary>A game's root behaviour that throws in the call its template names: "start", "update" or "late update".</summary>
public sealed class ThrowingEntry : Behaviour
{
    public string throwIn = "start";

    protected override void OnStart() => ThrowIn("start");

    protected override void OnUpdate() => ThrowIn("update");

    protected override void OnLateUpdate() => ThrowIn("late update");

    private void ThrowIn(string call)
    {
        // The three callbacks pass their own names, so just the one matching the template's field
        // throws: with "update", OnStart returns quietly and the first OnUpdate fails.
        if (call == throwIn)
            throw new InvalidOperationException($"the new content's entry point is broken in its {call}");
    }
}

/// <summary>New content that cannot start falls back to the content that last did, until newer content starts.</summary>
[Collection(BootCollection.Name)]
public sealed class LastGoodContentTests : IAsyncLifetime
{
    private const string GoodRoot = """{ "name": "Canvas", "components": [ { "type": "Engine.Ui.Canvas" }, { "type": "Showcase.GameEntry" } ] }""";
    /// <summary>
    /// CALL is replaced by the breakage name before the template is written. The component is found
    /// by its full type name, so renaming ThrowingEntry or its namespace means changing this text
    /// too.
    /// </summary>
    private const string ThrowingRoot = """{ "name": "Canvas", "components": [ { "type": "Engine.Ui.Canvas" }, { "type": "Update.Tests.ThrowingEntry", "fields": { "throwIn": "CALL" } } ] }""";
    private static readonly byte[] s_module = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Showcase.Logic.dll"));

    private readonly ContentWorld _world = new();

    public async Task InitializeAsync()
    {
        // Shipping and serving the same version leaves the first start nothing newer to fetch.
        var first = Source("one", "title one", GoodRoot, s_module);
        _world.BuildShipped(first, 1);
        _world.BuildRemote(first, 1);
        await _world.StartServerAsync();
        Const.updateUrl = _world.Server.UpdateUrlFor(ContentWorld.AppVersion);
        // HUResources is static, so bundles loaded by an earlier test could still answer here;
        // they are dropped before and after each test.
        HUResources.RemoveAllAssetBundle(false);
    }

    public async Task DisposeAsync()
    {
        HUResources.RemoveAllAssetBundle(false);
        await _world.DisposeAsync();
    }

    // The entry point throwing in a call of its first frame, or a module that does not load.
    public static TheoryData<string> Breakages() => new() { "start", "update", "late update", "module is not a module" };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_version_that_cannot_start_falls_back_to_the_last_good_one_until_a_fixed_version_starts(string breakage)
    {
        // This start must succeed first: its hand-over writes the record of version 1 that the
        // later starts fall back to.
        StartUntilHandedOver(_ => { });
        Assert.Contains("\"Version\":1", Preferences(p => p.GetString("LastGoodVersion")), StringComparison.Ordinal);

        // Each case breaks one thing: either the module's bytes with a good template, or the
        // template's root with a good module.
        _world.BuildRemote(breakage == "module is not a module"
            ? Source("two", "title two", GoodRoot, [0x4d, 0x5a, 0, 1, 2, 3])
            : Source("two", "title two", ThrowingRoot.Replace("CALL", breakage, StringComparison.Ordinal), s_module), 2);
        // The notice sits on the update screen, which is gone once the game runs, so it is looked
        // for in every frame and |= keeps an earlier hit.
        bool noticed = false;
        var second = StartUntilHandedOver(t =>
            noticed |= SceneObject.Find("Update")?.Node.Find("txtNotice")?.SceneObject is { ActiveSelf: true } notice
                && notice.GetComponent<UiLabel>()!.Text == "新内容（版本 2）无法启动，已使用上一个可用版本 1。");
        Assert.True(second.Contains("Load From Remote"));
        Assert.True(second.Contains("Content version 2 failed to start ("));
        Assert.True(noticed);
        Assert.Equal("title one", second.Title);
        Assert.False(second.Throwing);

        // Nothing was published in between, so the server still offers version 2; this start
        // passes over it and takes version 1 from the cache.
        var third = StartUntilHandedOver(_ => { });
        Assert.True(third.Contains("Content version 2 failed to start before; version 1, the last that did, is loaded."));
        Assert.True(third.Contains("Load From Cache"));
        Assert.Equal("title one", third.Title);

        _world.BuildRemote(Source("three", "title three", GoodRoot, s_module), 3);
        var fourth = StartUntilHandedOver(_ => { });
        Assert.True(fourth.Contains("Load From Remote"));
        Assert.False(fourth.Contains("failed to start"));
        Assert.Equal("title three", fourth.Title);
        Assert.Contains("\"Version\":3", Preferences(p => p.GetString("LastGoodVersion")), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_last_good_content_a_module_that_is_not_a_module_stays_on_the_dialog()
    {
        _world.BuildShipped(Source("bad", "title", GoodRoot, [1, 2, 3]), 1);
        // Start is used directly because StartUntilHandedOver would fail waiting for a "main"
        // scene that this content does not reach.
        using var t = Start();
        Assert.True(t.Host.StepUntil(() => SceneObject.Find("Update")?.Node.Find("Dialog")?.SceneObject.ActiveSelf == true, TimeSpan.FromSeconds(30)));
        Assert.False(t.Log.Contains("failed to start"));
        Assert.Equal("Update", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void An_unreadable_last_good_record_counts_as_none_and_is_replaced_at_the_next_hand_over()
    {
        // This host gets no boot scenes and serves just to store a record cut off in the middle of
        // its JSON; it is saved and disposed before the real start reads it.
        using (var t = _world.Start())
        {
            t.Host.Preferences.SetString("LastGoodVersion", "{ \"Version\": 1, \"Items\": [");
            t.Host.Preferences.Save();
        }

        var started = StartUntilHandedOver(_ => { });

        Assert.True(started.Contains("Load From Local"));
        Assert.Contains("\"Version\":1", Preferences(p => p.GetString("LastGoodVersion")), StringComparison.Ordinal);
    }

    private string Source(string name, string title, string root, byte[] module)
    {
        var source = _world.Source(name, new()
        {
            ["prefab_p"] = new() { ["Canvas.template.json"] = root },
            ["ui_p"] = new() { ["title.txt"] = title },
        });
        // The dictionary above carries text, so the module's bytes are written separately, before
        // any build reads the folder.
        Directory.CreateDirectory(Path.Combine(source, "scripts_p"));
        File.WriteAllBytes(Path.Combine(source, "scripts_p", "Showcase.Logic.dll"), module);
        return source;
    }

    private TestHost Start()
    {
        var t = _world.Start(BootScenes.Load());
        t.Host.Resources.Add("AOT/MyScripts.dll", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "MyScripts.dll")));
        t.Host.Start();
        return t;
    }

    /// <summary>What one start ended with: its log, the title the game read, whether the broken entry point is on the root.</summary>
    private sealed record Started(MemoryLogSink Log, string? Title, bool Throwing)
    {
        public bool Contains(string text) => Log.Contains(text);
    }

    // One start of the app until its game has run a few frames.
    private Started StartUntilHandedOver(Action<TestHost> eachFrame)
    {
        using var t = Start();
        // A Canvas alone is not enough, since a root that is about to fail has one too; the guard
        // must be gone and "main" active. On a time-out the log becomes the failure message.
        Assert.True(t.Host.StepUntil(() =>
        {
            eachFrame(t);
            return SceneObject.Find("Canvas") is not null && SceneObject.Find(nameof(HandoverGuard)) is null && Scenes.ActiveScene.Name == "main";
        }, TimeSpan.FromSeconds(30)), string.Join('\n', t.Log.Entries.Select(e => e.Message)));
        t.Step(3);
        // Title and components are read while the host lives, as using disposes it after the
        // return expression is evaluated; the log entries are copied for use afterwards.
        var log = new MemoryLogSink();
        foreach (var entry in t.Log.Entries)
            log.Write(entry);
        return new Started(log, HUResources.Load<TextAsset>("ui_p/title")?.Text, SceneObject.Find("Canvas")!.Components.Any(c => c is ThrowingEntry));
    }

    private string Preferences(Func<PreferenceStore, string> read)
    {
        using var t = _world.Start();
        return read(t.Host.Preferences);
    }
}
