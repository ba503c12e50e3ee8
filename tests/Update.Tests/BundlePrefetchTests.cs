using System.Collections.Concurrent;
using Engine.Bundles;
using Engine.Testing;
using Microsoft.AspNetCore.Http;

namespace Update.Tests;

/// <summary>
/// The remote pass's downloads go on while the pass is busy elsewhere: each one that ends lets the
/// next go out, within the number at once and the memory held ahead of the pass.
/// </summary>
public sealed class BundlePrefetchTests
{
    private const int Bundles = 12;

    public static TheoryData<int, long, int, int> Windows() => new()
    {
        // at once, each bundle's size by the manifest, requests sent after taking the first, after taking the second
        { 4, 0, Bundles, Bundles },
        { 1, 0, 1, 2 },
        // 16 MiB each: beyond the first few, no more than the bytes held ahead allow
        { 4, 16L << 20, 5, 6 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public async Task Downloads_go_out_as_others_end_without_the_pass_taking_them(int atOnce, long manifestSize, int afterFirst, int afterSecond)
    {
        using var host = new TestHost();
        var files = Enumerable.Range(0, Bundles).ToDictionary(i => $"b{i:D2}_p", i => TestBundles.OfSize($"b{i:D2}_p", 1000, fill: (byte)i));
        var asked = new ConcurrentQueue<string>();
        await using var server = await LoopbackWebApp.StartAsync(async context =>
        {
            var name = context.Request.Path.Value!.Split('/')[^1];
            asked.Enqueue(name);
            await context.Response.Body.WriteAsync(files[name]);
        });
        var items = files.Select(f => new UpdateItem
        {
            Name = f.Key,
            Hash = ContentHash.Compute(f.Value).ToString(),
            Size = manifestSize > 0 ? manifestSize : f.Value.Length,
        }).ToList();
        using var prefetch = new BundlePrefetch(server.Root + "/AssetBundles/", items, atOnce);
        var taken = new List<WebRequest>();
        try
        {
            taken.Add(prefetch.Take(items[0])!);
            WaitForRequests(asked, afterFirst, taken);
            Assert.Equal(items.Take(afterFirst).Select(i => i.Name), asked.Order());

            taken.Add(prefetch.Take(items[1])!);
            WaitForRequests(asked, afterSecond, taken);
            Assert.All(taken, request => Assert.True(request.Bundle is not null, request.Error));
        }
        finally
        {
            taken.ForEach(request => request.Dispose());
        }
    }

    // Waits for the server to have been asked that often and for the taken requests to have ended;
    // by then no more may have been asked for.
    private static void WaitForRequests(ConcurrentQueue<string> asked, int count, List<WebRequest> taken)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while ((asked.Count < count || !taken.TrueForAll(r => r.IsDone)) && watch.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(10);
        Assert.Equal(count, asked.Count);
    }
}
