using BenchmarkDotNet.Attributes;
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;
using UpdateServer;

namespace Benchmarks.Bundles;

/// <summary>
/// A 20 MiB bundle from the update server on 127.0.0.1: through a bundle request and the cache
/// (fetch, content-hash check, store, load), driven by the frame loop, against raw HttpClient.
/// </summary>
public class BundleDownloadBenchmark
{
    private const int Size = 20 * 1024 * 1024;
    private string _folder = "";
    private ContentServer _server = null!;
    private HeadlessHost _host = null!;
    private HttpClient _http = null!;
    private string _url = "";
    private ContentHash _hash;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"bench-download-{Guid.NewGuid():N}");
        var bundles = Path.Combine(_folder, "root", "AssetBundles");
        Directory.CreateDirectory(bundles);
        var file = TestBundles.OfSize("big_p", Size);
        File.WriteAllBytes(Path.Combine(bundles, "big_p"), file);
        _hash = ContentHash.Compute(file);
        _server = ContentServer.StartAsync(new UpdateServerOptions { Root = Path.Combine(_folder, "root"), Port = 0 }).GetAwaiter().GetResult();
        _url = $"{_server.BaseUrl}{ContentServer.PathPrefix}AssetBundles/big_p";
        _host = new HeadlessHost(new HostOptions { DataFolder = Path.Combine(_folder, "data"), ConsoleLog = false, ResourcesFolder = null, Clock = new SystemClock() });
        _host.Start();
        _http = new HttpClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _host.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    // Both run one download per iteration, after the cache is emptied, so they are measured alike.
    [IterationSetup]
    public void EmptyCache() => BundleCache.Current.ClearAll();

    [Benchmark(Baseline = true)]
    public int RawHttpClient() => _http.GetByteArrayAsync(_url).GetAwaiter().GetResult().Length;

    [Benchmark]
    public int BundleRequestThroughCache()
    {
        using var request = WebRequest.GetBundle(_url, _hash);
        request.SendWebRequest();
        while (!request.IsDone)
            _host.Step();
        var bundle = request.Bundle ?? throw new InvalidOperationException(request.Error);
        bundle.Unload(unloadAllLoadedObjects: true);
        return (int)request.DownloadedBytes;
    }
}
