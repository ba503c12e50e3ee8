using Engine.Bundles;
using Engine.Core;
using Engine.Testing;

namespace Update.Tests;

/// <summary>Checking for a newer version while the game runs, and staging it beside the running one.</summary>
[Collection(BootCollection.Name)]
public sealed class LiveUpdateTests : IAsyncLifetime
{
    private readonly ContentWorld _world = new();
    private TestHost? _host;

    public async Task InitializeAsync()
    {
        await _world.StartServerAsync();
        HUResources.RemoveAllAssetBundle(false);
    }

    public async Task DisposeAsync()
    {
        HUResources.RemoveAllAssetBundle(false);
        _host?.Dispose();
        await _world.DisposeAsync();
    }

    private string Source(string name, string title) => _world.Source(name, new()
    {
        ["ui_p"] = new() { ["title.txt"] = title },
        ["same_p"] = new() { ["noise.txt"] = ContentGroupTests.Noise(30_000, 3) },
    });

    private LiveContent Boot(Dictionary<string, string>? settings = null)
    {
        _host = _world.Start(settings: settings);
        var server = _world.Server.UpdateUrlFor(ContentWorld.AppVersion);
        var routine = _host.Run(new AssetBundleUpdate(server, App.ContentPath).Start(null, null, e => Assert.Fail(e)));
        Assert.True(_host.Host.StepUntil(() => !routine.IsRunning, TimeSpan.FromSeconds(30)), "the boot did not finish");
        return LiveContent.Register(LastGoodContent.Loading!, [server]);
    }

    private IUpdateCheck Answer(IContentUpdates live)
    {
        var check = live.Check();
        Assert.True(_host!.Host.StepUntil(() => check.IsFinished, TimeSpan.FromSeconds(30)), "the check had no answer");
        return check;
    }

    private void Finish(IContentDownload download) =>
        Assert.True(_host!.Host.StepUntil(() => download.IsFinished, TimeSpan.FromSeconds(30)), $"{download.Name} did not finish");

    [Fact]
    public void A_newer_version_is_found_and_staged_beside_the_running_one_which_stays_loaded_and_whole()
    {
        var v1 = Source("v1", "one");
        _world.BuildShipped(v1, 1);
        _world.BuildRemote(v1, 1);
        var live = Boot();
        var old = LastGoodContent.Loading!.Items!["ui_p"].GetHash();
        var nothing = Answer(live);
        Assert.Equal((null, 0, 0L), (nothing.Error, nothing.NewerVersion, nothing.BytesToFetch));
        Assert.Throws<InvalidOperationException>(() => live.DownloadUpdate(nothing));

        var v2 = _world.BuildRemote(Source("v2", "two"), 2);
        var check = Answer(live);
        var changed = v2.Bundles.Single(b => b.Name == "ui_p");
        Assert.Equal((null, 2, changed.Size), (check.Error, check.NewerVersion, check.BytesToFetch));

        var download = live.DownloadUpdate(check);
        Assert.Same(download, live.DownloadUpdate(check));
        Finish(download);

        Assert.Equal((DownloadState.Done, changed.Size), (download.State, download.ReceivedBytes));
        Assert.Equal(2, live.StagedVersion);
        var staged = live.Staged!;
        Assert.Equal(v2.Bundles.Select(b => new CachedBundle(b.Name, ContentHash.Parse(b.Hash))).OrderBy(b => b.Name), staged.Bundles.OrderBy(b => b.Name));
        Assert.All(staged.Bundles, b => Assert.True(BundleCache.Current.IsCached(b), b.Name));
        // The running version's file is still there, and still what its templates find.
        Assert.True(BundleCache.Current.IsCached("ui_p", old));
        Assert.Equal("one", HUResources.Load<TextAsset>("ui_p/title")?.Text);
        Assert.Equal("one", (LoadedBundles.Resolve("ui_p/title", typeof(TextAsset)) as TextAsset)?.Text);
        Assert.Equal(0, Answer(live).NewerVersion);
    }

    [Fact]
    public void A_server_that_goes_back_to_an_older_version_is_never_staged()
    {
        var v1 = Source("v1", "one");
        _world.BuildShipped(v1, 1);
        _world.BuildRemote(Source("v3", "three"), 3);
        var live = Boot();
        Assert.Equal(3, live.Version);

        // Back below the running version, then between it and a staged one.
        _world.BuildRemote(v1, 1);
        var back = Answer(live);
        Assert.Equal((null, 0), (back.Error, back.NewerVersion));
        Assert.Throws<InvalidOperationException>(() => live.DownloadUpdate(back));

        _world.BuildRemote(Source("v5", "five"), 5);
        var five = Answer(live);
        Finish(live.DownloadUpdate(five));
        Assert.Equal(5, live.StagedVersion);
        _world.BuildRemote(Source("v4", "four"), 4);
        Assert.Equal(0, Answer(live).NewerVersion);
        Assert.Equal(5, live.StagedVersion);
    }

    [Fact]
    public void With_the_setting_a_newer_version_is_checked_for_and_staged_every_few_minutes_and_never_without_it()
    {
        var v1 = Source("v1", "one");
        _world.BuildShipped(v1, 1);
        _world.BuildRemote(v1, 1);
        var off = Boot();
        _world.BuildRemote(Source("v2", "two"), 2);
        _host!.Host.Advance(TimeSpan.FromMinutes(30));
        _host.Step(10);
        Assert.Equal(0, off.StagedVersion);
        _host.Dispose();

        var on = Boot(new() { [LiveContent.CheckMinutesSetting] = "2" });
        _world.BuildRemote(Source("v3", "three"), 3);
        _host!.Host.Advance(TimeSpan.FromSeconds(100));
        _host.Step(10);
        Assert.Equal(0, on.StagedVersion);
        _host.Host.Advance(TimeSpan.FromSeconds(30));
        Assert.True(_host.Host.StepUntil(() => on.StagedVersion == 3, TimeSpan.FromSeconds(30)), "nothing was staged");
        Assert.True(_host.Log.Contains("Content version 3 is staged beside the running version 2."));
    }
}
