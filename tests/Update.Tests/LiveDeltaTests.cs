using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;

namespace Update.Tests;

/// <summary>Downloads while the game runs bring a changed bundle up from its older cached version, as the boot does.</summary>
[Collection(BootCollection.Name)]
public sealed partial class LiveDeltaTests : AfterHandoverTests
{

    // Two grouped bundles of the same shape: the first and last assets change with the title, the
    // noise between them does not, so a delta asks for two ranges apart.
    private string Source(string name, string title)
    {
        var folder = World.Source(name, new()
        {
            ["ui_p"] = new() { ["title.txt"] = title },
            ["levels_p"] = new() { ["a.txt"] = "first " + title, ["m.txt"] = Noise(200_000, 1), ["z.txt"] = "last " + title },
            ["music_p"] = new() { ["a.txt"] = "first " + title, ["m.txt"] = Noise(200_000, 2), ["z.txt"] = "last " + title },
        });
        File.WriteAllText(Path.Combine(folder, "groups.json"), """{"levels_p": "levels", "music_p": "music"}""");
        return folder;
    }

    private IContentDownload Finish(IContentDownload download)
    {
        Assert.True(Game!.Host.StepUntil(() => download.IsFinished, TimeSpan.FromSeconds(30)), $"{download.Name} did not finish");
        Assert.Equal((DownloadState.Done, null), (download.State, download.Error));
        return download;
    }

    /// <summary>Version 1 running with both groups fetched whole, and version 2 on the server.</summary>
    private (LiveContent Live, long ChangedSize) OlderCached()
    {
        var v1 = Source("v1", "one");
        World.BuildShipped(v1, 1);
        World.BuildRemote(v1, 1);
        var live = Boot();
        Finish(live.Download("levels"));
        Finish(live.Download("music"));
        var v2 = World.BuildRemote(Source("v2", "two"), 2);
        return (live, v2.Bundles.Where(b => b.Name != "ui_p").Sum(b => b.Size));
    }

    [Theory]
    [InlineData("a group", false)]
    [InlineData("a new version in the background", true)]
    public void A_changed_bundle_comes_as_a_delta_and_the_download_counts_only_the_bytes_it_fetches(string name, bool newVersion)
    {
        var (live, changedSize) = OlderCached();
        IContentDownload download;
        if (newVersion)
        {
            var check = live.Check();
            Assert.True(Game!.Host.StepUntil(() => check.IsFinished, TimeSpan.FromSeconds(30)), "the check had no answer");
            download = live.DownloadUpdate(check);
        }
        else
        {
            live = Boot();
            download = live.Download("levels");
            changedSize /= 2;
        }
        Finish(download);

        // A whole download would fetch the changed bundles' sizes; a delta a small part of them.
        Assert.True(download.TotalBytes < changedSize / 4, $"{name}: {download.TotalBytes} of {changedSize} bytes to fetch");
        Assert.Equal(download.TotalBytes, download.ReceivedBytes);
        if (newVersion)
            Assert.All(live.Staged!.Bundles, b => Assert.True(BundleCache.Current.IsCached(b), b.Name));
        else
            Assert.Equal("last two", HUResources.Load<TextAsset>("levels_p/z")?.Text);
    }

    [Fact]
    public void A_server_that_answers_several_ranges_with_the_whole_file_is_asked_one_range_a_request_for_every_later_bundle()
    {
        OlderCached();
        var live = Boot();
        Finish(live.Download("levels"));
        Finish(live.Download("music"));

        var info = Game!.Log.Messages(LogLevel.Info);
        int Requests(string bundle) => int.Parse(
            info.Select(m => BroughtUp().Match(m)).Single(m => m.Success && m.Groups[1].Value == bundle).Groups[2].Value, CultureInfo.InvariantCulture);
        // The same shape of change: the second asks for the same ranges, less the wasted request for several.
        Assert.Equal(Requests("levels_p") - 1, Requests("music_p"));
        Assert.Single(info, m => m.Contains("does not answer requests for several ranges", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"^The bundle '(\w+)' was brought up to date from its cached version \w+: \d+ of its \d+ bytes fetched, in (\d+) requests\.$")]
    private static partial Regex BroughtUp();
}
