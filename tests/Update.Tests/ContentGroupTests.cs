using Engine.Bundles;
using Engine.Core;
using Engine.Testing;
using Settings;

namespace Update.Tests;

/// <summary>Content groups: the boot loads only the boot group; the game fetches the others by name after the hand-over.</summary>
[Collection(BootCollection.Name)]
public sealed class ContentGroupTests : IAsyncLifetime
{
    private const string Groups = """{"levels_p": "levels", "music_p": "levels", "extra_p": "extras"}""";
    private readonly ContentWorld _world = new();
    private TestHost? _host;
    private SmallDisk? _disk;

    public async Task InitializeAsync()
    {
        await _world.StartServerAsync();
        HUResources.RemoveAllAssetBundle(false);
    }

    public async Task DisposeAsync()
    {
        HUResources.RemoveAllAssetBundle(false);
        _host?.Dispose();
        _disk?.Dispose();
        await _world.DisposeAsync();
    }

    // Noise packs poorly, so a bundle keeps about the size asked for.
    internal static string Noise(int bytes, int seed)
    {
        var noise = new byte[bytes * 3 / 4];
        new Random(seed).NextBytes(noise);
        return Convert.ToBase64String(noise);
    }

    private string Source(string name, string title, int levelBytes = 40_000)
    {
        var folder = _world.Source(name, new()
        {
            ["ui_p"] = new() { ["title.txt"] = title },
            ["levels_p"] = new() { ["one.txt"] = "level one " + title, ["noise.txt"] = Noise(levelBytes, 1) },
            ["music_p"] = new() { ["song.txt"] = Noise(levelBytes, 2) },
            ["extra_p"] = new() { ["bonus.txt"] = "bonus" },
        });
        File.WriteAllText(Path.Combine(folder, "groups.json"), Groups);
        return folder;
    }

    /// <summary>One start, through the pass, to where the hand-over registers the content's updates.</summary>
    private LiveContent Boot(Dictionary<string, string>? settings = null)
    {
        _host?.Dispose();
        HUResources.RemoveAllAssetBundle(false);
        _host = _world.Start(settings: settings);
        var server = _world.Server.UpdateUrlFor(ContentWorld.AppVersion);
        var update = new AssetBundleUpdate(server, App.ContentPath);
        var routine = _host.Run(update.Start(null, null, e => Assert.Fail(e)));
        Assert.True(_host.Host.StepUntil(() => !routine.IsRunning, TimeSpan.FromSeconds(30)), "the boot did not finish");
        return LiveContent.Register(LastGoodContent.Loading!, [server]);
    }

    private T Finish<T>(T download) where T : IContentDownload
    {
        Assert.True(_host!.Host.StepUntil(() => download.IsFinished, TimeSpan.FromSeconds(30)), $"{download.Name} did not finish: {download.State}, {download.ReceivedBytes} of {download.TotalBytes}");
        return download;
    }

    private static bool Cached(string name) => BundleCache.Current.GetCachedVersions(name).Count > 0;

    private long GroupSize(params string[] bundles) =>
        bundles.Sum(b => new FileInfo(_world.RemoteFile("AssetBundles", b)).Length);

    [Fact]
    public void Each_pass_loads_only_the_boot_group_and_a_group_asked_for_downloads_with_progress_and_registers()
    {
        var v1 = Source("v1", "one");
        _world.BuildShipped(v1, 1);
        _world.BuildRemote(v1, 1);
        _world.BuildRemote(Source("v2", "two"), 2);

        var live = Boot(); // the local pass, then the remote pass
        Assert.True(HUResources.Contains("ui_p"));
        Assert.All(new[] { "levels_p", "music_p", "extra_p" }, b => Assert.False(HUResources.Contains(b) || Cached(b), b));
        Assert.Equal(["extras", "levels"], live.Groups);
        Assert.False(live.IsPresent("levels"));
        Assert.Equal(GroupSize("levels_p", "music_p"), live.BytesToFetch("levels"));

        var download = live.Download("levels");
        Assert.Same(download, live.Download("levels"));
        Assert.Equal(GroupSize("levels_p", "music_p"), download.TotalBytes);
        var answers = new List<DownloadState>();
        download.WhenFinished(d => answers.Add(d.State));
        Finish(download);

        Assert.Equal((DownloadState.Done, DownloadFailure.None, null), (download.State, download.Failure, download.Error));
        Assert.Equal(download.TotalBytes, download.ReceivedBytes);
        Assert.Equal([DownloadState.Done], answers);
        Assert.Equal("level one two", HUResources.Load<TextAsset>("levels_p/one")?.Text);
        Assert.True(live.IsPresent("levels"));
        Assert.Equal(0, live.BytesToFetch("levels"));
        Assert.Same(download, live.Download("levels"));
        Assert.False(Cached("extra_p"));

        // The next start: the cache pass, again without the groups, which come from the cache when asked for.
        live = Boot();
        Assert.True(_host!.Log.Contains("Load From Cache"));
        Assert.False(HUResources.Contains("levels_p"));
        var again = Finish(live.Download("levels"));
        Assert.Equal((DownloadState.Done, 0L), (again.State, again.TotalBytes));
        Assert.Equal("level one two", HUResources.Load<TextAsset>("levels_p/one")?.Text);
    }

    [Fact]
    public void A_group_name_the_content_does_not_have_is_refused_with_the_names_it_has()
    {
        var v1 = Source("v1", "one");
        _world.BuildShipped(v1, 1);
        _world.BuildRemote(v1, 1);
        var live = Boot();

        foreach (var ask in new Action[] { () => live.Download("Levels"), () => live.BytesToFetch("nope"), () => live.IsPresent("") })
        {
            var error = Assert.Throws<ArgumentException>(ask);
            Assert.Contains("has no group", error.Message, StringComparison.Ordinal);
            Assert.Contains("it has 'extras', 'levels'", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_paused_cancelled_or_cut_download_keeps_what_came_and_the_next_attempt_goes_on_from_there()
    {
        var v1 = Source("v1", "one", levelBytes: 400_000);
        _world.BuildShipped(v1, 1);
        _world.BuildRemote(v1, 1);
        var live = Boot();
        await _world.StopServerAsync();
        await _world.StartServerAsync(bytesPerSecond: 200_000);
        int port = _world.Server.Port;
        live = LiveContent.Register(live.Running, [_world.Server.UpdateUrlFor(ContentWorld.AppVersion)]);
        long full = live.BytesToFetch("levels");

        // Paused: the transfer stops and keeps its bytes; resumed, it goes on and ends whole.
        var download = live.Download("levels");
        Assert.True(_host!.Host.StepUntil(() => download.ReceivedBytes > 50_000, TimeSpan.FromSeconds(30)), $"{download.State}: {download.Error}");
        download.Pause();
        Assert.Equal((DownloadState.Paused, 0L), (download.State, download.BytesPerSecond));
        Assert.True(_host.Host.StepUntil(() => live.BytesToFetch("levels") < full, TimeSpan.FromSeconds(30)), "a paused download kept nothing");
        download.Resume();
        Assert.Equal(DownloadState.Running, download.State);
        Assert.True(_host.Host.StepUntil(() => download.ReceivedBytes > 300_000, TimeSpan.FromSeconds(30)));

        // Cancelled: the answer at once; asked again, the rest only.
        download.Cancel();
        Assert.Equal(DownloadState.Cancelled, download.State);
        var second = live.Download("levels");
        Assert.NotSame(download, second);
        long left = second.TotalBytes;
        Assert.InRange(left, 1, full - 200_000);

        // Cut: the server goes away mid-transfer; a network failure, and the next ask resumes.
        Assert.True(_host.Host.StepUntil(() => second.ReceivedBytes > 50_000, TimeSpan.FromSeconds(30)));
        await _world.StopServerAsync();
        Finish(second);
        Assert.Equal((DownloadState.Failed, DownloadFailure.Network), (second.State, second.Failure));
        Assert.Contains("could not be fetched", second.Error, StringComparison.Ordinal);
        await _world.StartServerAsync(port);
        var third = Finish(live.Download("levels"));
        Assert.True(third.TotalBytes < left, $"{third.TotalBytes} of {left} fetched again");
        Assert.Equal(DownloadState.Done, third.State);
        Assert.Equal("level one one", HUResources.Load<TextAsset>("levels_p/one")?.Text);
    }

    [Fact]
    public void A_bundle_that_is_not_what_the_manifest_names_fails_as_a_hash_failure_and_is_not_kept()
    {
        var v1 = Source("v1", "one");
        _world.BuildShipped(v1, 1);
        _world.BuildRemote(v1, 1);
        var live = Boot();
        var file = _world.RemoteFile("AssetBundles", "music_p");
        var bytes = File.ReadAllBytes(file);
        bytes[^10] ^= 0xff;
        File.WriteAllBytes(file, bytes);

        var download = Finish(live.Download("levels"));

        Assert.Equal((DownloadState.Failed, DownloadFailure.Hash), (download.State, download.Failure));
        Assert.Contains("not the expected", download.Error, StringComparison.Ordinal);
        Assert.False(Cached("music_p"));
        Assert.False(HUResources.Contains("levels_p"));
    }

    [Fact]
    public async Task A_disk_that_fills_while_a_group_comes_fails_it_as_a_disk_space_failure()
    {
        var v1 = Source("v1", "one", levelBytes: 600_000);
        _world.BuildShipped(v1, 1);
        _world.BuildRemote(v1, 1);
        _disk = new SmallDisk(_world.DataFolder, 4 << 20);
        var live = Boot();
        await _world.StopServerAsync();
        await _world.StartServerAsync(bytesPerSecond: 300_000);
        live = LiveContent.Register(live.Running, [_world.Server.UpdateUrlFor(ContentWorld.AppVersion)]);

        var download = live.Download("levels");
        Assert.True(_host!.Host.StepUntil(() => download.ReceivedBytes > 0, TimeSpan.FromSeconds(30)));
        // Something else takes nearly all the space left.
        File.WriteAllBytes(Path.Combine(_world.DataFolder, "filler"), new byte[Math.Max(0, _disk.Free - 64 * 1024)]);
        Finish(download);

        Assert.Equal((DownloadState.Failed, DownloadFailure.DiskSpace), (download.State, download.Failure));
        Assert.Contains("The disk is full", download.Error, StringComparison.Ordinal);
        Assert.False(HUResources.Contains("levels_p"));
    }

    [Fact]
    public void A_group_the_disk_has_no_room_for_fails_as_a_disk_space_failure_before_anything_is_fetched()
    {
        var v1 = Source("v1", "one", levelBytes: 1_500_000);
        _world.BuildShipped(v1, 1);
        _world.BuildRemote(v1, 1);
        _disk = new SmallDisk(_world.DataFolder, 2 << 20);
        var live = Boot();

        var download = Finish(live.Download("levels"));

        Assert.Equal((DownloadState.Failed, DownloadFailure.DiskSpace), (download.State, download.Failure));
        Assert.Contains("Not enough free disk space", download.Error, StringComparison.Ordinal);
        Assert.Equal(0, download.ReceivedBytes);
        Assert.False(Cached("levels_p"));
    }
}
