/*
 * Downloads named content groups through the live content that Boot returns and checks progress,
 * resuming and each kind of failure. Source writes the bundles with a groups.json, the tests build
 * shipped and remote versions from that folder, and Boot runs the start itself. A test then asks
 * for a group by name and uses Finish to step the game's host until the download ends. Game is
 * null until Boot has run, so Boot must come before Finish.
 */
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;
using Settings;

namespace Update.Tests;

/// <summary>Content groups: the boot loads only the boot group; the game fetches the others by name after the hand-over.</summary>
[Collection(BootCollection.Name)]
public sealed class ContentGroupTests : AfterHandoverTests
{
    /// <summary>
    /// Maps a bundle to its group. ui_p is not listed and so belongs to the boot, while "levels"
    /// has two bundles, which lets one fail while the other is good.
    /// </summary>
    private const string Groups = """{"levels_p": "levels", "music_p": "levels", "extra_p": "extras"}""";

    /// <summary>
    /// levelBytes sets the size of each of the two noise files, so the group "levels" holds about
    /// twice that. Tests raise it to make a transfer last longer or outgrow a disk.
    /// </summary>
    private string Source(string name, string title, int levelBytes = 40_000)
    {
        var folder = World.Source(name, new()
        {
            ["ui_p"] = new() { ["title.txt"] = title },
            ["levels_p"] = new() { ["one.txt"] = "level one " + title, ["noise.txt"] = Noise(levelBytes, 1) },
            ["music_p"] = new() { ["song.txt"] = Noise(levelBytes, 2) },
            ["extra_p"] = new() { ["bonus.txt"] = "bonus" },
        });
        // Must be in the source folder before the build reads it, so it is written here and not by
        // the tests.
        File.WriteAllText(Path.Combine(folder, "groups.json"), Groups);
        return folder;
    }

    /// <summary>
    /// A failed download counts as finished too, so callers still have to check State. The message
    /// reports state and bytes for a download that hangs.
    /// </summary>
    private T Finish<T>(T download) where T : IContentDownload
    {
        Assert.True(Game!.Host.StepUntil(() => download.IsFinished, TimeSpan.FromSeconds(30)), $"{download.Name} did not finish: {download.State}, {download.ReceivedBytes} of {download.TotalBytes}");
        return download;
    }

    /// <summary>
    /// True for any stored version of the bundle, not just the current one.
    /// </summary>
    private static bool Cached(string name) => BundleCache.Current.GetCachedVersions(name).Count > 0;

    /// <summary>
    /// Measures the published files, so the result follows the latest BuildRemote.
    /// </summary>
    private long GroupSize(params string[] bundles) =>
        bundles.Sum(b => new FileInfo(World.RemoteFile("AssetBundles", b)).Length);

    [Fact]
    public void Each_pass_loads_only_the_boot_group_and_a_group_asked_for_downloads_with_progress_and_registers()
    {
        var v1 = Source("v1", "one");
        World.BuildShipped(v1, 1);
        World.BuildRemote(v1, 1);
        World.BuildRemote(Source("v2", "two"), 2);

        var live = Boot(); // the local pass, then the remote pass
        Assert.True(HUResources.Contains("ui_p"));
        Assert.All(new[] { "levels_p", "music_p", "extra_p" }, b => Assert.False(HUResources.Contains(b) || Cached(b), b));
        // Sorted by name, not in the order of groups.json, and without the boot's own bundles.
        Assert.Equal(["extras", "levels"], live.Groups);
        Assert.False(live.IsPresent("levels"));
        Assert.Equal(GroupSize("levels_p", "music_p"), live.BytesToFetch("levels"));

        var download = live.Download("levels");
        // Asking again while a download runs gives the same object, so two callers share one
        // transfer. The same holds further down after it is done.
        Assert.Same(download, live.Download("levels"));
        Assert.Equal(GroupSize("levels_p", "music_p"), download.TotalBytes);
        var answers = new List<DownloadState>();
        // Collecting the states in a list shows that the callback ran exactly once.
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
        Assert.True(Game!.Log.Contains("Load From Cache"));
        Assert.False(HUResources.Contains("levels_p"));
        // Both bundles are already cached, so the total to fetch is 0, yet the download is still
        // needed: it registers the bundles with HUResources for this start.
        var again = Finish(live.Download("levels"));
        Assert.Equal((DownloadState.Done, 0L), (again.State, again.TotalBytes));
        Assert.Equal("level one two", HUResources.Load<TextAsset>("levels_p/one")?.Text);
    }

    [Fact]
    public void A_group_name_the_content_does_not_have_is_refused_with_the_names_it_has()
    {
        var v1 = Source("v1", "one");
        World.BuildShipped(v1, 1);
        World.BuildRemote(v1, 1);
        var live = Boot();

        // One ask for each entry point. "Levels" differs from a real group only in case and the
        // last name is empty; both are refused like an unknown one.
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
        // Two files of 400,000 bytes at the 200,000 bytes a second set below take some seconds,
        // which leaves time to pause, cancel and cut the transfer midway.
        var v1 = Source("v1", "one", levelBytes: 400_000);
        World.BuildShipped(v1, 1);
        World.BuildRemote(v1, 1);
        var live = Boot();
        // The boot ran without the limit; only now is the server replaced by a slow one, and the
        // live content registered again with its address.
        await World.StopServerAsync();
        await World.StartServerAsync(bytesPerSecond: 200_000);
        // Kept so that the server can return on the same port after the cut, at the address the
        // live content already holds.
        int port = World.Server.Port;
        live = LiveContent.Register(live.Running, [World.Server.UpdateUrlFor(ContentWorld.AppVersion)]);
        // The whole group's size before anything has come; later amounts are measured against it.
        long full = live.BytesToFetch("levels");

        // Paused: the transfer stops and keeps its bytes; resumed, it goes on and ends whole.
        var download = live.Download("levels");
        Assert.True(Game!.Host.StepUntil(() => download.ReceivedBytes > 50_000, TimeSpan.FromSeconds(30)), $"{download.State}: {download.Error}");
        download.Pause();
        Assert.Equal((DownloadState.Paused, 0L), (download.State, download.BytesPerSecond));
        // What is left to fetch drops only once received bytes are kept. That may take a few
        // frames after Pause, hence the wait.
        Assert.True(Game.Host.StepUntil(() => live.BytesToFetch("levels") < full, TimeSpan.FromSeconds(30)), "a paused download kept nothing");
        download.Resume();
        Assert.Equal(DownloadState.Running, download.State);
        Assert.True(Game.Host.StepUntil(() => download.ReceivedBytes > 300_000, TimeSpan.FromSeconds(30)));

        // Cancelled: the answer at once; asked again, the rest only.
        download.Cancel();
        Assert.Equal(DownloadState.Cancelled, download.State);
        var second = live.Download("levels");
        // A cancelled download isn't handed out again, unlike a running or finished one; asking
        // starts a new object.
        Assert.NotSame(download, second);
        long left = second.TotalBytes;
        // More than 300,000 bytes had come before the cancel. Requiring only 200,000 of them to be
        // kept leaves 100,000 for bytes received but not yet stored.
        Assert.InRange(left, 1, full - 200_000);

        // Cut: the server goes away mid-transfer; a network failure, and the next ask resumes.
        Assert.True(Game.Host.StepUntil(() => second.ReceivedBytes > 50_000, TimeSpan.FromSeconds(30)));
        await World.StopServerAsync();
        Finish(second);
        Assert.Equal((DownloadState.Failed, DownloadFailure.Network), (second.State, second.Failure));
        Assert.Contains("could not be fetched", second.Error, StringComparison.Ordinal);
        await World.StartServerAsync(port);
        var third = Finish(live.Download("levels"));
        // The second attempt brought over 50,000 bytes before the cut, so the third must have less
        // to fetch than the second had.
        Assert.True(third.TotalBytes < left, $"{third.TotalBytes} of {left} fetched again");
        Assert.Equal(DownloadState.Done, third.State);
        Assert.Equal("level one one", HUResources.Load<TextAsset>("levels_p/one")?.Text);
    }

    [Fact]
    public void A_bundle_that_is_not_what_the_manifest_names_fails_as_a_hash_failure_and_is_not_kept()
    {
        var v1 = Source("v1", "one");
        World.BuildShipped(v1, 1);
        World.BuildRemote(v1, 1);
        var live = Boot();
        var file = World.RemoteFile("AssetBundles", "music_p");
        var bytes = File.ReadAllBytes(file);
        // Inverts one byte near the end and leaves the length as it was, so a size check can't
        // notice it and only the hash can.
        bytes[^10] ^= 0xff;
        File.WriteAllBytes(file, bytes);

        var download = Finish(live.Download("levels"));

        Assert.Equal((DownloadState.Failed, DownloadFailure.Hash), (download.State, download.Failure));
        Assert.Contains("not the expected", download.Error, StringComparison.Ordinal);
        Assert.False(Cached("music_p"));
        // levels_p itself is intact, yet it isn't registered either: one bad bundle keeps the
        // whole group out.
        Assert.False(HUResources.Contains("levels_p"));
    }

    [Fact]
    public async Task A_disk_that_fills_while_a_group_comes_fails_it_as_a_disk_space_failure()
    {
        var v1 = Source("v1", "one", levelBytes: 600_000);
        World.BuildShipped(v1, 1);
        World.BuildRemote(v1, 1);
        // 4 MiB is enough for the boot and the group's roughly 1.2 million bytes, so the download
        // is allowed to start and the space runs out only during the transfer.
        var disk = Own(new SmallDisk(World.DataFolder, 4 << 20));
        var live = Boot();
        await World.StopServerAsync();
        await World.StartServerAsync(bytesPerSecond: 300_000);
        live = LiveContent.Register(live.Running, [World.Server.UpdateUrlFor(ContentWorld.AppVersion)]);

        var download = live.Download("levels");
        // Once bytes have come, the check for free space made before fetching has passed. The
        // filler then leaves about 64 KiB; Math.Max keeps the array length from going negative.
        Assert.True(Game!.Host.StepUntil(() => download.ReceivedBytes > 0, TimeSpan.FromSeconds(30)));
        // Something else takes nearly all the space left.
        File.WriteAllBytes(Path.Combine(World.DataFolder, "filler"), new byte[Math.Max(0, disk.Free - 64 * 1024)]);
        Finish(download);

        Assert.Equal((DownloadState.Failed, DownloadFailure.DiskSpace), (download.State, download.Failure));
        Assert.Contains("The disk is full", download.Error, StringComparison.Ordinal);
        Assert.False(HUResources.Contains("levels_p"));
    }

    [Fact]
    public void A_group_the_disk_has_no_room_for_fails_as_a_disk_space_failure_before_anything_is_fetched()
    {
        // Each level bundle of about 1,500,000 bytes is below the disk's 2,097,152, but the two
        // together, about 3,000,000, are not. The room is checked for the group as a whole.
        var v1 = Source("v1", "one", levelBytes: 1_500_000);
        World.BuildShipped(v1, 1);
        World.BuildRemote(v1, 1);
        var disk = Own(new SmallDisk(World.DataFolder, 2 << 20));
        var live = Boot();

        var download = Finish(live.Download("levels"));

        Assert.Equal((DownloadState.Failed, DownloadFailure.DiskSpace), (download.State, download.Failure));
        Assert.Contains("Not enough free disk space", download.Error, StringComparison.Ordinal);
        // No byte received shows that the refusal came before the transfer, unlike a disk that
        // fills midway.
        Assert.Equal(0, download.ReceivedBytes);
        Assert.False(Cached("levels_p"));
    }
}
