/*
 * Asks a running game's IContentUpdates for newer content and downloads it without changing what
 * the game uses. A test builds versions on the server, boots the game, then calls Check and hands
 * its finished result to DownloadUpdate; both make progress only while the host is stepped, which
 * Answer and Finish do. A version counts as newer just when it is above both the running and the
 * staged one.
 */
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;

namespace Update.Tests;

/// <summary>Checking for a newer version while the game runs, and staging it beside the running one.</summary>
[Collection(BootCollection.Name)]
public sealed class LiveUpdateTests : AfterHandoverTests
{

    /// <summary>
    /// Between versions the title changes and the noise does not, so "ui_p" is the one bundle to
    /// fetch and its size is the expected byte count.
    /// </summary>
    private string Source(string name, string title) => World.Source(name, new()
    {
        ["ui_p"] = new() { ["title.txt"] = title },
        ["same_p"] = new() { ["noise.txt"] = Noise(30_000, 3) },
    });

    private IUpdateCheck Answer(IContentUpdates live)
    {
        var check = live.Check();
        Assert.True(Game!.Host.StepUntil(() => check.IsFinished, TimeSpan.FromSeconds(30)), "the check had no answer");
        return check;
    }

    private void Finish(IContentDownload download) =>
        Assert.True(Game!.Host.StepUntil(() => download.IsFinished, TimeSpan.FromSeconds(30)), $"{download.Name} did not finish");

    [Fact]
    public void A_newer_version_is_found_and_staged_beside_the_running_one_which_stays_loaded_and_whole()
    {
        var v1 = Source("v1", "one");
        World.BuildShipped(v1, 1);
        World.BuildRemote(v1, 1);
        var live = Boot();
        // Taken before version 2 exists, because the old file can later be told from the new one
        // of the same name by its hash alone.
        var old = LastGoodContent.Loading!.Items!["ui_p"].GetHash();
        var nothing = Answer(live);
        Assert.Equal((null, 0, 0L), (nothing.Error, nothing.NewerVersion, nothing.BytesToFetch));
        Assert.Throws<InvalidOperationException>(() => live.DownloadUpdate(nothing));

        var v2 = World.BuildRemote(Source("v2", "two"), 2);
        var check = Answer(live);
        var changed = v2.Bundles.Single(b => b.Name == "ui_p");
        Assert.Equal((null, 2, changed.Size), (check.Error, check.NewerVersion, check.BytesToFetch));

        var download = live.DownloadUpdate(check);
        // Asking again with the same check returns the download already under way instead of
        // starting a second one.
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
        // Version 2 is still on the server but already staged, so a new check has nothing to
        // report.
        Assert.Equal(0, Answer(live).NewerVersion);
    }

    [Fact]
    public void A_server_that_goes_back_to_an_older_version_is_never_staged()
    {
        var v1 = Source("v1", "one");
        World.BuildShipped(v1, 1);
        // Shipped 1 and served 3 make the game boot into 3, which leaves room below it for the
        // step back.
        World.BuildRemote(Source("v3", "three"), 3);
        var live = Boot();
        Assert.Equal(3, live.Version);

        // Back below the running version, then between it and a staged one.
        World.BuildRemote(v1, 1);
        var back = Answer(live);
        Assert.Equal((null, 0), (back.Error, back.NewerVersion));
        Assert.Throws<InvalidOperationException>(() => live.DownloadUpdate(back));

        World.BuildRemote(Source("v5", "five"), 5);
        var five = Answer(live);
        Finish(live.DownloadUpdate(five));
        Assert.Equal(5, live.StagedVersion);
        // Version 4 is above the running 3 but below the staged 5, so it is not offered and the
        // staged version stays.
        World.BuildRemote(Source("v4", "four"), 4);
        Assert.Equal(0, Answer(live).NewerVersion);
        Assert.Equal(5, live.StagedVersion);
    }

    [Fact]
    public void With_the_setting_a_newer_version_is_checked_for_and_staged_every_few_minutes_and_never_without_it()
    {
        var v1 = Source("v1", "one");
        World.BuildShipped(v1, 1);
        World.BuildRemote(v1, 1);
        var off = Boot();
        World.BuildRemote(Source("v2", "two"), 2);
        Game!.Host.Advance(TimeSpan.FromMinutes(30));
        Game.Step(10);
        Assert.Equal(0, off.StagedVersion);
        Game.Dispose();

        // The second game boots into version 2, which the server has offered since the first one
        // ran; version 3 is then the newer one to find.
        var on = Boot(new() { [LiveContent.CheckMinutesSetting] = "2" });
        World.BuildRemote(Source("v3", "three"), 3);
        // The interval is 2 minutes: at 100 seconds no check is due yet, and 30 more bring it to
        // 130, past the 120 needed.
        Game!.Host.Advance(TimeSpan.FromSeconds(100));
        Game.Step(10);
        Assert.Equal(0, on.StagedVersion);
        Game.Host.Advance(TimeSpan.FromSeconds(30));
        Assert.True(Game.Host.StepUntil(() => on.StagedVersion == 3, TimeSpan.FromSeconds(30)), "nothing was staged");
        Assert.True(Game.Log.Contains("Content version 3 is staged beside the running version 2."));
    }
}
