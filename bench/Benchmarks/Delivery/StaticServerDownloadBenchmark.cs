using BenchmarkDotNet.Attributes;
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;


namespace Benchmarks.Delivery;

/// <summary>
/// A fresh download of 100 bundles of 256 KiB published to nginx: the boot's remote pass (manifest
/// read, download queue, hash check, cache) through the frame loop, against HttpClient fetching
/// the same files one after another.
/// </summary>
public class StaticServerDownloadBenchmark
{
    private const int Count = 100;
    private const int Size = 256 * 1024;
    private PublishedContent _content = null!;
    private HttpClient _http = null!;
    private string[] _urls = [];

    [GlobalSetup]
    public void Setup()
    {
        _content = PublishedContent.Create(Count, Size);
        _http = new HttpClient();
        _urls = [.. _content.Remote.Bundles.Select(b => $"{_content.BundleBaseUrl}{b.Name}")];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _content.Dispose();
    }

    // Each download starts with an empty cache and the shipped manifest as the cached one, so the
    // boot decides on a remote pass that downloads every bundle. Both run once per iteration, so
    // they are measured alike.
    [IterationSetup]
    public void ForgetDownloads() => _content.ForgetDownloads();

    [Benchmark(Baseline = true)]
    public long HttpClientOneAfterAnother()
    {
        long total = 0;
        foreach (var url in _urls)
            total += _http.GetByteArrayAsync(url).GetAwaiter().GetResult().Length;
        return total;
    }

    [Benchmark]
    public int RemotePassThroughTheShell() => _content.Boot("Load From Remote");
}
