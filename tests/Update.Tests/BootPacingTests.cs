using Engine.Core;

namespace Update.Tests;

/// <summary>
/// With a routine budget the boot goes on in the same frame whenever a request has already ended,
/// and with downloads fetched and cached bundles read ahead the passes overlap them; what it
/// reports stays exactly what a boot at one step per frame and one request at a time reports.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class BootPacingTests
{
    private const int Bundles = 12;

    private sealed record Start(List<string> Journal, int Frames);

    [Fact]
    public async Task A_budget_boots_in_fewer_frames_with_the_same_records_logs_and_callbacks()
    {
        var paced = await BootTwice(TimeSpan.Zero, atOnce: 1);
        var continued = await BootTwice(TimeSpan.FromSeconds(10), atOnce: 4);

        for (int start = 0; start < 2; start++)
        {
            Assert.Equal(paced[start].Journal, continued[start].Journal);
            Assert.True(paced[start].Frames >= Bundles, $"start {start}: {paced[start].Frames} frames at one step per frame");
            Assert.True(continued[start].Frames <= 3, $"start {start}: {continued[start].Frames} frames with a budget");
        }
        Assert.Contains("log: Load From Remote", continued[0].Journal);
        Assert.Contains("log: local cache", continued[0].Journal);
        Assert.Contains("log: Load From Cache", continued[1].Journal);
    }

    // A first start older than the server (local pass, then a remote pass that downloads half the
    // bundles), then a second start from the cache.
    private static async Task<Start[]> BootTwice(TimeSpan budget, int atOnce)
    {
        await using var world = new ContentWorld();
        var v1 = world.Source("v1", Content(generation: 1));
        var v2 = world.Source("v2", Content(generation: 2));
        world.BuildShipped(v1, version: 1);
        world.BuildRemote(v2, version: 2);
        await world.StartServerAsync();
        try
        {
            return [Boot(world, budget, atOnce), Boot(world, budget, atOnce)];
        }
        finally
        {
            HUResources.RemoveAllAssetBundle(false);
        }
    }

    private static Dictionary<string, Dictionary<string, string>> Content(int generation) =>
        Enumerable.Range(0, Bundles).ToDictionary(
            i => $"b{i:D2}_p",
            i => new Dictionary<string, string> { ["text.txt"] = i % 2 == 0 ? $"bundle {i} of generation {generation}" : $"bundle {i}" });

    private static Start Boot(ContentWorld world, TimeSpan budget, int atOnce)
    {
        HUResources.RemoveAllAssetBundle(false);
        AssetBundleUpdate.curDataSize = 0;
        using var t = world.Start(routineBudget: budget, settings: new()
        {
            [AssetBundleUpdate.DownloadsAtOnceSetting] = atOnce.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [AssetBundleUpdate.CacheReadsAtOnceSetting] = atOnce.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        // Progress, callbacks and log lines in one order: each callback after the lines logged before it.
        var journal = new List<string>();
        void Note(string line)
        {
            var entries = t.Log.Entries;
            for (int i = journal.Count(j => j.StartsWith("log: ", StringComparison.Ordinal)); i < entries.Count; i++)
                journal.Add($"log: {entries[i].Message}");
            journal.Add(line);
        }
        var update = new AssetBundleUpdate(world.Server.UpdateUrlFor(ContentWorld.AppVersion), App.ContentPath);
        var routine = t.Run(update.Start(
            p => Note($"progress: {p.Index + 1}/{p.Length} rate {p.Rate} of {p.TotalRate}"),
            () => Note("complete"),
            e => Note($"error: {e}")));
        int frames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (routine.IsRunning && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            t.Step();
            frames++;
        }
        Assert.False(routine.IsRunning, "the update did not finish");
        Note("end");
        return new Start(journal, frames);
    }
}
