using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Testing;

namespace Benchmarks.Boot;

/// <summary>
/// A content group of 20 bundles of 4 MiB asked for after the hand-over, four at once (the
/// shell's default), stored, checked and registered while the frame loop runs; against a raw
/// HttpClient loop fetching the same files with the same concurrency. Both from nginx on
/// 127.0.0.1, in a process of its own, unlimited (where the local work is all there is to wait
/// for) and holding each answer to 25 MB a second (a fast link of some 100 MB a second in all).
/// </summary>
public class GroupDownloadBenchmark
{
    private const int Bundles = 20;
    private const int Size = 4 << 20;
    private const int AtOnce = 4;
    private const string ContentPath = "download/orbweald/1.0.0";
    private string _folder = "";
    private NginxServer _server = null!;
    private HeadlessHost _host = null!;
    private HttpClient _http = null!;
    private LiveContent _live = null!;
    private string[] _urls = [];

    /// <summary>Each answer's rate; 0 for none.</summary>
    [Params(0, 25_000_000)]
    public long BytesPerSecond { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"bench-group-{Guid.NewGuid():N}");
        var bundles = Path.Combine(_folder, "root", ContentPath, "Android", "AssetBundles");
        Directory.CreateDirectory(bundles);
        var manifest = new UpdateManifest { Version = 1, Items = [] };
        for (int i = 0; i < Bundles; i++)
        {
            var name = $"level{i}_p";
            var file = TestBundles.OfSize(name, Size, fill: (byte)i);
            File.WriteAllBytes(Path.Combine(bundles, name), file);
            manifest.Items[name] = new UpdateItem { Name = name, Hash = Engine.Bundles.ContentHash.Compute(file).ToString(), Size = file.Length, Group = "levels" };
        }
        _server = new NginxServer(Path.Combine(_folder, "root"), BytesPerSecond);
        _urls = [.. manifest.Items.Keys.Select(name => $"{_server.BaseUrl}/{ContentPath}/Android/AssetBundles/{name}")];
        _host = new HeadlessHost(new HostOptions { DataFolder = Path.Combine(_folder, "data"), ContentFolder = Path.Combine(_folder, "content"), ConsoleLog = false, ResourcesFolder = null, Clock = new SystemClock() });
        _host.Start();
        _live = LiveContent.Register(manifest, [$"127.0.0.1:{_server.Port}/{ContentPath}"]);
        _http = new HttpClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        HUResources.RemoveAllAssetBundle(true);
        _host.Dispose();
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    // Both fetch everything in each iteration: the group finds nothing in the cache or the registry.
    [IterationSetup]
    public void Forget()
    {
        HUResources.RemoveAllAssetBundle(true);
        Engine.Bundles.BundleCache.Current.ClearAll();
    }

    [Benchmark(Baseline = true)]
    public long RawHttpClientLoop()
    {
        int next = -1;
        long bytes = 0;
        async Task FetchAllAsync()
        {
            for (int i = Interlocked.Increment(ref next); i < _urls.Length; i = Interlocked.Increment(ref next))
                Interlocked.Add(ref bytes, (await _http.GetByteArrayAsync(_urls[i]).ConfigureAwait(false)).Length);
        }
        Task.WhenAll(Enumerable.Range(0, AtOnce).Select(_ => Task.Run(FetchAllAsync))).GetAwaiter().GetResult();
        return bytes;
    }

    [Benchmark]
    public long GroupDownload()
    {
        var download = _live.Download("levels");
        while (!download.IsFinished)
            _host.Step();
        if (download.State != DownloadState.Done)
            throw new InvalidOperationException(download.Error);
        return download.ReceivedBytes;
    }
}
