/*
 * Runs a game, publishes another version, asks LiveSwap to change over with a state string and
 * checks what runs afterwards. Version builds a content folder whose root carries a SwapProbe, and
 * the probe's log line, with its label, state and failure, tells which version started and how.
 * StartGame has to come before LiveSwap.Request, because it waits for the swap service and the end
 * of the hand-over; WaitForSwap then steps the host until the swap is over, whether it worked or
 * not. LiveSwap, ContentUpdates, Const and HUResources are static state, so these tests share a
 * collection and do not run beside each other.
 */
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace Update.Tests;

/// <summary>
/// Swapping the running game for a newer version in the same process: the state carried, a new
/// version that cannot start giving way to the old one, and the requests that are refused.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class LiveSwapTests : IAsyncLifetime
{
    /// <summary>
    /// Version fills in LABEL, BREAK and EXTRA. EXTRA stands right after the probe's closing brace,
    /// so a text put there must begin with a comma, and an empty one leaves the JSON valid.
    /// </summary>
    private const string Root = """{ "name": "Canvas", "components": [ { "type": "Engine.Ui.Canvas" }, { "type": "TestGame.SwapProbe", "fields": { "label": "LABEL", "breakIn": "BREAK" } }EXTRA ] }""";
    private static readonly byte[] s_module = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "TestGame.Logic.dll"));

    private readonly ContentWorld _world = new();
    /// <summary>
    /// Held in a field so that DisposeAsync ends the host even when an assertion fails halfway; it
    /// stays null if the test never got to StartGame.
    /// </summary>
    private TestHost? _host;

    public async Task InitializeAsync()
    {
        var first = Version("one");
        _world.BuildShipped(first, 1);
        _world.BuildRemote(first, 1);
        await _world.StartServerAsync();
        Const.updateUrl = _world.Server.UpdateUrlFor(ContentWorld.AppVersion);
        HUResources.RemoveAllAssetBundle(false);
    }

    public async Task DisposeAsync()
    {
        // Taken down in reverse of the set-up: the running host first, then the bundles it loaded,
        // then the world it was started from.
        _host?.Dispose();
        HUResources.RemoveAllAssetBundle(false);
        await _world.DisposeAsync();
    }

    [Fact]
    public void A_swap_starts_the_newer_version_with_the_state_and_the_old_module_is_collected()
    {
        var t = StartGame();
        // The reference is taken before the swap, because the new root is also called "Canvas" and
        // a later search by name would find that one.
        var oldRoot = SceneObject.Find("Canvas");
        _world.BuildRemote(Version("two"), 2);

        LiveSwap.Request("score=7");
        WaitForSwap(t);

        Assert.True(t.Log.Contains("Swap probe two started with state 'score=7', failure 'none'."));
        Assert.Equal(2, LiveSwap.Version);
        Assert.Equal(2, ContentUpdates.Current.Version);
        Assert.Equal("title two", HUResources.Load<TextAsset>("ui_p/title")?.Text);
        Assert.False(oldRoot!.Exists);
        Assert.Single(Scenes.ActiveScene.RootObjects, o => o.Name == "Canvas");
        // No restart: the boot scene never came back.
        Assert.Single(t.Log.Entries, e => e.Message == "Load From Local");
        AssertCollected(t);
    }

    [Fact]
    public async Task A_game_that_left_callbacks_with_every_service_is_collected_after_a_swap()
    {
        // Port 0 lets the system pick a free port for each socket; the chosen numbers are read
        // back below and handed to the game through its template.
        using var udp = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var tcp = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        tcp.Start();
        try
        {
            var services = $$""", { "type": "TestGame.ServiceUser", "fields": { "udpPort": {{((System.Net.IPEndPoint)udp.Client.LocalEndPoint!).Port}}, "tcpPort": {{((System.Net.IPEndPoint)tcp.LocalEndpoint).Port}} } }""";
            // The shipped version 1 has no ServiceUser, so this content is served as version 2 for
            // the start to fetch, and the swap goes on to version 3. The label stays "one", which
            // StartGame expects in the log.
            _world.BuildRemote(Version("one", extra: services), 2);
            // The advert the game loads is still loading at the swap.
            var t = StartGame(settings: new() { ["device.ads.load-seconds"] = "1000", ["device.answer-seconds"] = "0" });
            // Completes once a connection has come in on the listener, so a socket is open while
            // the swap takes place.
            using var accepted = await tcp.AcceptSocketAsync();
            Assert.True(t.SettleUntil(() => t.Log.Contains("The service user has left its callbacks.")), Lines(t));
            t.Step(3);
            _world.BuildRemote(Version("two"), 3);

            LiveSwap.Request("score=9");
            WaitForSwap(t);

            Assert.True(t.Log.Contains("Swap probe two started with state 'score=9', failure 'none'."));
            // Posted work would run in a later frame, so a few frames are stepped before its
            // absence means anything.
            t.Step(3);
            Assert.False(t.Log.Contains("Work the service user posted ran after the game ended."));
            AssertCollected(t);
        }
        finally
        {
            tcp.Stop();
        }
    }

    // A new version that cannot start: its root throws in a call of its first frame, its module is
    // no module, or it has no root template.
    public static TheoryData<string> Breakages() => new() { "start", "update", "module is not a module", "no root template" };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_new_version_that_cannot_start_gives_way_to_the_old_one_with_the_state_and_is_not_tried_again(string breakage)
    {
        var t = StartGame();
        _world.BuildRemote(Version("two", breakage), 2);

        LiveSwap.Request("screen=shop");
        WaitForSwap(t);

        // The game's first start logged state 'none', so this matches just the second start of
        // version 1, the one after the failure. The state handed to version 2 must come back
        // unchanged.
        var back = t.Log.Entries.Single(e => e.Message.StartsWith("Swap probe one started with state 'screen=shop', failure 'Content version 2 could not start (", StringComparison.Ordinal));
        Assert.EndsWith("); version 1 runs again.'.", back.Message, StringComparison.Ordinal);
        Assert.Equal(1, LiveSwap.Version);
        Assert.Equal(1, ContentUpdates.Current.Version);
        Assert.Equal("title one", HUResources.Load<TextAsset>("ui_p/title")?.Text);
        Assert.Single(t.Log.Entries, e => e.Message == "Load From Local");
        AssertCollected(t);

        // The server still offers version 2, so this request fails on the memory of the failed
        // start and not for want of a newer version. The answer arrives through the callback after
        // some frames, hence the wait.
        string? refused = null;
        LiveSwap.Request("screen=shop", r => refused = r);
        Assert.True(t.SettleUntil(() => refused is not null));
        Assert.Equal("Content version 2 failed to start before; it is not tried again until a newer one is published.", refused);
    }

    [Fact]
    public void A_version_that_cannot_be_fetched_gives_way_to_the_old_one_and_may_be_tried_again()
    {
        var t = StartGame();
        _world.BuildRemote(Version("two"), 2);
        // The served version is still announced as 2, but one of its bundles can no longer be
        // fetched.
        File.Delete(_world.RemoteFile("AssetBundles", "prefab_p"));

        LiveSwap.Request("score=1");
        WaitForSwap(t);

        Assert.Contains(t.Log.Entries, e => e.Message.StartsWith("Swap probe one started with state 'score=1', failure 'Content version 2 could not start (", StringComparison.Ordinal));
        // The same number is built again, which puts the file back. A failed fetch does not mark
        // version 2 as one that failed to start, so the next request goes through without a
        // version 3.
        _world.BuildRemote(Version("two"), 2);
        LiveSwap.Request("score=2");
        WaitForSwap(t);
        Assert.True(t.Log.Contains("Swap probe two started with state 'score=2', failure 'none'."));
    }

    // (the version the game runs, what the update server then offers, the refusal the game gets);
    // the game goes on untouched.
    public static TheoryData<int, int?, string> Refusals() => new()
    {
        { 1, 1, "There is no newer version to swap to: version 1 runs, and the update server offers version 1." },
        { 2, 1, "There is no newer version to swap to: version 2 runs, and the update server offers version 1." },
        { 1, null, "The update server could not say whether a newer version exists: " },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_swap_with_nothing_newer_to_go_to_is_refused_and_the_game_goes_on(int running, int? offered, string refusal)
    {
        // For a running version 2 the shipped content stays at 1 and the start fetches 2; building
        // version 1 afterwards makes the server offer an older one.
        if (running == 2)
            _world.BuildRemote(Version("two"), 2);
        var t = StartGame(running == 2 ? "two" : "one");
        var root = SceneObject.Find("Canvas");
        // The server is changed or stopped only after StartGame, so that the start itself still
        // finds the version the case calls for.
        if (offered is { } version)
            _world.BuildRemote(Version("other"), version);
        else
            await _world.StopServerAsync();

        string? refused = null;
        LiveSwap.Request("score=3", r => refused = r);
        Assert.True(t.SettleUntil(() => refused is not null));

        // Compared by its beginning, because the refusal for an unreachable server goes on with
        // the details of the error.
        Assert.StartsWith(refusal, refused, StringComparison.Ordinal);
        Assert.False(LiveSwap.IsSwapping);
        Assert.True(root!.Exists);
        Assert.Equal(running, LiveSwap.Version);
        // The state of a refused request must not linger, or a later start could take it for its
        // own.
        Assert.Null(LiveSwap.State);
    }

    [Fact]
    public void A_swap_asked_while_one_is_under_way_is_refused_and_the_first_goes_on()
    {
        var t = StartGame();
        _world.BuildRemote(Version("two"), 2);

        LiveSwap.Request("first");
        string? refused = null;
        // This refusal comes inside the call itself, so it is asserted without stepping a frame,
        // unlike the ones that wait for the server's answer.
        LiveSwap.Request("second", r => refused = r);
        Assert.Equal("A swap is already under way; the version it starts may ask again.", refused);
        WaitForSwap(t);

        Assert.True(t.Log.Contains("Swap probe two started with state 'first', failure 'none'."));
    }

    // A download the game started, of a group or of the newer version in the background, comes in
    // before the swap ends the game; the next version then finds it in the cache.
    [Theory]
    [InlineData("group")]
    [InlineData("newer version")]
    public async Task A_swap_asked_during_a_download_waits_for_it_to_come_in(string downloading)
    {
        string Grouped(string label)
        {
            var source = Version(label);
            Directory.CreateDirectory(Path.Combine(source, "levels_p"));
            // In the "newer version" case the noise differs between the labels (7 for one, 8 for
            // two), so version 2 has a large bundle to fetch. In the "group" case both use 7, so
            // the bundle fetched under version 1 still serves version 2 and the group is present
            // at the end.
            File.WriteAllText(Path.Combine(source, "levels_p", "noise.txt"), AfterHandoverTests.Noise(400_000, label == "two" && downloading == "newer version" ? 8 : 7));
            if (downloading == "group")
                File.WriteAllText(Path.Combine(source, "groups.json"), """{"levels_p": "levels"}""");
            return source;
        }
        // Replaces what InitializeAsync built, and has to happen before StartGame. The server is
        // started again with a limit on its speed so that the download lasts long enough for a
        // swap to be asked for in the middle, and the address is taken anew from it.
        _world.BuildShipped(Grouped("one"), 1);
        _world.BuildRemote(Grouped("one"), 1);
        await _world.StopServerAsync();
        await _world.StartServerAsync(bytesPerSecond: 200_000);
        Const.updateUrl = _world.Server.UpdateUrlFor(ContentWorld.AppVersion);
        var t = StartGame();
        var oldRoot = SceneObject.Find("Canvas");
        IContentDownload download;
        if (downloading == "group")
        {
            download = ContentUpdates.Current.Download("levels");
            // The build clears the served bundle folder before it writes: a request that came
            // in meanwhile would find nothing, so version 2 is built once the group is coming in.
            Assert.True(t.Host.StepUntil(() => download.ReceivedBytes > 0, TimeSpan.FromSeconds(30)), Lines(t));
            _world.BuildRemote(Grouped("two"), 2);
        }
        else
        {
            _world.BuildRemote(Grouped("two"), 2);
            var check = ContentUpdates.Current.Check();
            Assert.True(t.SettleUntil(() => check.IsFinished), Lines(t));
            download = ContentUpdates.Current.DownloadUpdate(check);
        }

        LiveSwap.Request("score=3");

        // Long after the swap would have ended the game, the download is still coming in and the game runs.
        Assert.True(t.Host.StepUntil(() => download.ReceivedBytes > 150_000, TimeSpan.FromSeconds(30)), Lines(t));
        Assert.True(oldRoot!.Exists);
        Assert.True(LiveSwap.IsSwapping);
        WaitForSwap(t);
        Assert.Equal(DownloadState.Done, download.State);
        Assert.Equal(2, LiveSwap.Version);
        Assert.True(t.Log.Contains("Swap probe two started with state 'score=3', failure 'none'."));
        if (downloading == "group")
            Assert.True(ContentUpdates.Current.IsPresent("levels"));
    }

    [Fact]
    public void The_old_version_loaded_again_after_a_failed_swap_loads_its_boot_group_only()
    {
        string Grouped(string label, string breakage)
        {
            var source = Version(label, breakage);
            Directory.CreateDirectory(Path.Combine(source, "levels_p"));
            File.WriteAllText(Path.Combine(source, "levels_p", "level.txt"), "level " + label);
            File.WriteAllText(Path.Combine(source, "groups.json"), """{"levels_p": "levels"}""");
            return source;
        }
        _world.BuildShipped(Grouped("one", ""), 1);
        _world.BuildRemote(Grouped("one", ""), 1);
        var t = StartGame();
        _world.BuildRemote(Grouped("two", "start"), 2);

        LiveSwap.Request("score=4");
        WaitForSwap(t);

        Assert.Contains(t.Log.Entries, e => e.Message.StartsWith("Swap probe one started with state 'score=4', failure 'Content version 2 could not start (", StringComparison.Ordinal));
        // The test never asks for the "levels" group, so after the return to version 1 its bundle
        // may be neither loaded nor counted as present. Loading every bundle of the old version on
        // the way back would show up here.
        Assert.False(HUResources.Contains("levels_p"));
        Assert.False(ContentUpdates.Current.IsPresent("levels"));
    }

    [Fact]
    public void A_game_that_asks_for_no_swap_is_never_swapped()
    {
        var t = StartGame();
        var root = SceneObject.Find("Canvas");
        _world.BuildRemote(Version("two"), 2);

        // Version 2 is on the server all this time; the frames give an unasked swap the chance to
        // show itself.
        t.Step(120);

        Assert.True(root!.Exists);
        Assert.Equal(1, LiveSwap.Version);
        Assert.False(t.Log.Contains("Swap probe two"));
    }

    /// <summary>
    /// The label does not choose the content, it is what the probe is expected to log. A caller
    /// passes the label of the version it has built for this start, such as "two" after serving
    /// version 2.
    /// </summary>
    private TestHost StartGame(string label = "one", Dictionary<string, string>? settings = null)
    {
        _host = _world.Start(BootScenes.Load(), settings: settings);
        // As the shell's hosts do: the UI's presentation pass, which must let go of the old game's canvases too.
        _host.Host.AddSystem(new PresentationSystem(_host.Host));
        _host.Host.Resources.Add("AOT/MyScripts.dll", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "MyScripts.dll")));
        _host.Host.Start();
        // Both conditions are needed: the service must exist to take a request, and the guard's
        // absence shows that the hand-over is finished.
        Assert.True(_host.Host.StepUntil(() => LiveSwap.Service is not null && SceneObject.Find(nameof(HandoverGuard)) is null, TimeSpan.FromSeconds(30)), Lines(_host));
        Assert.True(_host.Log.Contains($"Swap probe {label} started with state 'none', failure 'none'."));
        return _host;
    }

    /// <summary>
    /// Relies on Request setting IsSwapping before it returns; otherwise the wait would end at its
    /// first look. It also ends when the swap falls back, so callers must still check which version
    /// runs.
    /// </summary>
    private static void WaitForSwap(TestHost t) =>
        Assert.True(t.Host.StepUntil(() => !LiveSwap.IsSwapping, TimeSpan.FromSeconds(30)), Lines(t));

    // The old load context goes once nothing holds it; a few full collections may be needed, and
    // work of other threads that let go of it (a socket's last completion) may end a moment later.
    private static void AssertCollected(TestHost t)
    {
        var old = ((SwapCoordinator)LiveSwap.Service!).LastUnloaded;
        // Without this check, a swap that unloaded nothing would have no module to look at.
        Assert.NotNull(old);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (old.IsAlive && DateTime.UtcNow < until)
        {
            // The first collection finds unreachable objects, the wait lets their finalizers run,
            // and the second collection can then free what those objects still held.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            if (old.IsAlive)
                Thread.Sleep(10);
        }
        Assert.False(old.IsAlive, "The old logic module is still held after the swap.\n" + Lines(t));
    }

    private static string Lines(TestHost t) => string.Join('\n', t.Log.Entries.Select(e => e.Message));

    private string Version(string label, string breakage = "", string extra = "")
    {
        var files = new Dictionary<string, Dictionary<string, string>>
        {
            ["ui_p"] = new() { ["title.txt"] = "title " + label },
        };
        // The bundle is built either way; here its template gets another name, so the version
        // loads but has no "Canvas" to start from.
        if (breakage != "no root template")
            files["prefab_p"] = new() { ["Canvas.template.json"] = Root.Replace("LABEL", label, StringComparison.Ordinal).Replace("BREAK", breakage, StringComparison.Ordinal).Replace("EXTRA", extra, StringComparison.Ordinal) };
        else
            files["prefab_p"] = new() { ["Other.template.json"] = Root.Replace("LABEL", label, StringComparison.Ordinal).Replace("BREAK", "", StringComparison.Ordinal).Replace("EXTRA", "", StringComparison.Ordinal) };
        // The extra text is JSON and unfit for a folder name, so its length is used: label "two"
        // with breakage "start" gives "twostart0". Two extras in one test need different lengths
        // to get separate folders.
        var source = _world.Source(label + breakage.Replace(' ', '-') + extra.Length, files);
        Directory.CreateDirectory(Path.Combine(source, "scripts_p"));
        // The test module is stored under the name Showcase.Logic.dll, whatever bytes it holds,
        // while s_module is read from TestGame.Logic.dll.
        File.WriteAllBytes(Path.Combine(source, "scripts_p", "Showcase.Logic.dll"), breakage == "module is not a module" ? [0x4d, 0x5a, 0, 1, 2, 3] : s_module);
        return source;
    }
}
