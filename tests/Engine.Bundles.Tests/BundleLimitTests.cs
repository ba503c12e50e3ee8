/*
 * Runs a bundle request against a server whose body is far longer than any limit, and checks that
 * the download stops at the limit with an error, no bundle and no cache file.
 */
using System.Globalization;
using Engine.Testing;
using Engine.Web;

namespace Engine.Bundles.Tests;

/// <summary>A bundle request is held to the size its manifest gives, or else to the host's cap from its settings.</summary>
public class BundleLimitTests
{
    /// <summary>
    /// 1 MiB, or 1048576 bytes; it applies only when the request has no expected size.
    /// </summary>
    private const long Cap = 1024 * 1024;
    private static readonly ContentHash s_hash = ContentHash.Compute("expected"u8);

    [Theory]
    [InlineData(100_000)]
    [InlineData(0)]
    public void A_bundle_past_its_cap_fails_at_the_cap_and_leaves_nothing_in_the_cache(long expected)
    {
        using var host = new TestHost(o => o with { Settings = new Dictionary<string, string> { [NetworkLimits.MaxBodyBytesSetting] = Cap.ToString(CultureInfo.InvariantCulture) } });
        using var server = RawHttpServer.Answering(RawHttpServer.Chunked(long.MaxValue));
        var request = WebRequest.GetBundle(server.Url, new CachedBundle("big_p", s_hash));
        request.ExpectedSize = expected;

        using var done = host.Run(request);

        Assert.True(done.IsNetworkError);
        Assert.Contains($"larger than the {(expected > 0 ? expected + FetchLimits.SizeMargin : Cap)} bytes allowed", done.Error);
        // The count may overshoot by 128 KiB, so up to 1179648 bytes pass, as data arrives in
        // blocks.
        Assert.InRange((long)done.DownloadedBytes, 0, Cap + 128 * 1024);
        Assert.Null(done.Bundle);
        Assert.Empty(host.CacheFiles());
    }
}
