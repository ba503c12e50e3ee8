/*
 * Checks WebRequest.StoreBundle, which downloads a bundle into the cache without loading it.
 * StoreAsync publishes a file, runs the request to its end and takes the server down before it
 * returns, so whatever the tests look at afterwards comes from the request or the cache.
 */
using Engine.Core;
using Engine.Testing;

namespace Engine.Bundles.Tests;

/// <summary>Bundles stored for content that does not run yet: into the cache, checked, never loaded.</summary>
public class StoreBundleTests
{
    private const int Size = 3 * 1024 * 1024;

    [Fact]
    public async Task A_stored_bundle_is_checked_and_in_the_cache_but_loaded_nowhere_and_a_held_one_is_not_fetched_again()
    {
        using var host = new TestHost();
        var file = TestBundles.OfSize("big_p", Size);
        var hash = ContentHash.Compute(file);
        using (var request = await StoreAsync(host, file, s => s.Publish("big_p", file)))
        {
            Assert.Null(request.Error);
            Assert.Null(request.Bundle);
            Assert.Equal((ulong)file.Length, request.DownloadedBytes);
        }
        Assert.Equal(file, File.ReadAllBytes(BundleCache.Current.PathOf("big_p", hash)));
        // Resolve searches the loaded bundles, so null shows that storing did not register the
        // bundle's assets.
        Assert.Null(LoadedBundles.Resolve("big_p/data", typeof(TextAsset)));

        // No server at all now: the cache holds it.
        using var again = host.Run(WebRequest.StoreBundle("http://127.0.0.1:9/AssetBundles/big_p", hash));
        Assert.Null(again.Error);
        Assert.False(again.FromNetwork);
    }

    [Fact]
    public async Task A_stored_bundle_that_does_not_match_its_hash_is_refused_and_leaves_nothing()
    {
        using var host = new TestHost();
        var file = TestBundles.OfSize("big_p", Size);
        // Same name and size but another fill, so the served file is sound and differs from the
        // expected one only in its content.
        var expected = ContentHash.Compute(TestBundles.OfSize("big_p", Size, fill: 9));

        using var request = await StoreAsync(host, file, s => s.Publish("big_p", file), expected);

        Assert.True(request.Result == WebRequestResult.DataProcessingError, request.Error);
        Assert.Contains("not the expected", request.Error, StringComparison.Ordinal);
        // CacheFiles lists temporary files too, so a leftover partial download would also fail
        // here.
        Assert.DoesNotContain(host.CacheFiles(), f => f.Contains("big_p", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without a hash the file's own is used and the request should succeed; passing another one
    /// provokes the refusal.
    /// </summary>
    private static async Task<WebRequest> StoreAsync(TestHost host, byte[] file, Action<ServedContent> publish, ContentHash? hash = null)
    {
        await using var served = await ServedContent.StartAsync();
        publish(served);
        return host.Run(WebRequest.StoreBundle(served.BundleUrl("big_p"), hash ?? ContentHash.Compute(file)));
    }
}
