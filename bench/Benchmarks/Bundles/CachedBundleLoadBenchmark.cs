/*
 * Setup stores every bundle in the running host's cache and keeps, index by index, its path and
 * content hash. The benchmarks then reach the same files by different keys: the raw reads and
 * Bundle.LoadFromFile use the path, the requests and checked reads use name and hash. Each returns
 * a total length, and those that load a bundle unload it before the next.
 */
using BenchmarkDotNet.Attributes;
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;

namespace Benchmarks.Bundles;

/// <summary>
/// 100 bundles of 1 MiB already in the cache: loaded one after another through cached bundle
/// requests (as the cache pass does), with Bundle.LoadFromFile, and only read and checked the way
/// the cache opens them, against reading the files raw.
/// </summary>
public class CachedBundleLoadBenchmark
{
    private const int Count = 100;
    private string _folder = "";
    private HeadlessHost _host = null!;
    private string[] _paths = [];
    private ContentHash[] _hashes = [];
    private BundleCache _cache = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"bench-cached-{Guid.NewGuid():N}");
        _host = new HeadlessHost(new HostOptions { DataFolder = _folder, ConsoleLog = false, ResourcesFolder = null, Clock = new SystemClock() });
        _host.Start();
        // Taken after the host has started on this run's own data folder.
        var cache = _cache = BundleCache.Current;
        _paths = new string[Count];
        _hashes = new ContentHash[Count];
        for (int i = 0; i < Count; i++)
        {
            // With 100 bundles the index fits in a byte, so the fills run from 0 to 99 and the
            // files differ.
            var file = TestBundles.OfSize($"b{i}_p", 1024 * 1024, fill: (byte)i);
            _hashes[i] = ContentHash.Compute(file);
            _paths[i] = cache.Store($"b{i}_p", _hashes[i], file);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, because its data folder is deleted next.
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long RawFileReads() => RawFiles.ReadAll(_paths);

    [Benchmark]
    public long CachedBundleRequests()
    {
        long total = 0;
        for (int i = 0; i < Count; i++)
        {
            // No server is started here, so the request has to be met from the cache; the last
            // part of the URL matches the stored name. A request that ends without a bundle throws
            // below.
            using var request = WebRequest.GetBundle($"http://127.0.0.1:9/AssetBundles/b{i}_p", _hashes[i]);
            request.SendWebRequest();
            while (!request.IsDone)
                _host.Step();
            var bundle = request.Bundle ?? throw new InvalidOperationException(request.Error);
            total += bundle.Length;
            bundle.Unload(unloadAllLoadedObjects: true);
        }
        return total;
    }

    [Benchmark]
    public long CheckedCacheReads()
    {
        long total = 0;
        // A null result would throw at Length, so a miss ends the run and can't merely lower the
        // total.
        for (int i = 0; i < Count; i++)
            total += _cache.ReadChecked($"b{i}_p", _hashes[i], out _)!.Length;
        return total;
    }

    [Benchmark]
    public long BundleLoadFromFile()
    {
        long total = 0;
        foreach (var path in _paths)
        {
            // Only the path is passed, with no expected hash and no frame stepping.
            var bundle = Bundle.LoadFromFile(path);
            total += bundle.Length;
            bundle.Unload(unloadAllLoadedObjects: true);
        }
        return total;
    }
}
