using BenchmarkDotNet.Attributes;

namespace Benchmarks.Delivery;

/// <summary>
/// A boot that finds 1,000 small bundles (4 KiB) in the cache: the manifest read from nginx, the
/// decision and the cache pass through the frame loop, against reading the cached files raw.
/// </summary>
public class SmallBundleCachePassBenchmark
{
    private PublishedContent _content = null!;
    private string[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        _content = PublishedContent.Create(1000, 4 * 1024);
        _content.ForgetDownloads();
        _content.Boot("Load From Remote");
        _files = [.. _content.CachedFiles];
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [Benchmark(Baseline = true)]
    public long ReadCachedFilesRaw() => RawFiles.ReadAll(_files);

    [Benchmark]
    public int CachePassThroughTheShell() => _content.Boot("Load From Cache");
}
