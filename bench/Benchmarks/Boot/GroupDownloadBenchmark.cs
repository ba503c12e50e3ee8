using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Testing;
using UpdateServer;

namespace Benchmarks.Boot;

/// <summary>
/// A content group of 20 bundles of 1 MiB asked for after the hand-over, from the update server
/// on 127.0.0.1, four at once (the shell's default) and registered, while the frame loop runs;
/// against a raw HttpClient loop fetching the same files with the same concurrency.
/// </summary>
public class GroupDownloadBenchmark
{
    private const int Bundles = 20;
    private const int Size = 1 << 20;
    private const int AtOnce = 4;
    private const string AppVersion = "1.0.0";
    private string _folder = "";
    private ContentServer _server = null!;
    private HeadlessHost _host = null!;
    private HttpClient _http = null!;
    private LiveContent _live = null!;
    private string[] _urls = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"bench-group-{Guid.NewGuid():N}");
        var bundles = Path.Combine(_folder, "root", AppVersion, "Android", "AssetBundles");
        Directory.CreateDirectory(bundles);
        var manifest = new UpdateManifest { Version = 1, Items = [] };
        for (int i = 0; i < Bundles; i++)
        {
            var name = $"level{i}_p";
            var file = TestBundles.OfSize(name, Size, fill: (byte)i);
            File.WriteAllBytes(Path.Combine(bundles, name), file);
            manifest.Items[name] = new UpdateItem { Name = name, Hash = Engine.Bundles.ContentHash.Compute(file).ToString(), Size = file.Length, Group = "levels" };
        }
        _server = ContentServer.StartAsync(new UpdateServerOptions { Root = Path.Combine(_folder, "root"), Port = 0 }).GetAwaiter().GetResult();
        _urls = [.. manifest.Items.Keys.Select(name => $"{_server.BaseUrl}{ContentServer.PathPrefix}{AppVersion}/Android/AssetBundles/{name}")];
        _host = new HeadlessHost(new HostOptions { DataFolder = Path.Combine(_folder, "data"), ContentFolder = Path.Combine(_folder, "content"), ConsoleLog = false, ResourcesFolder = null, Clock = new SystemClock() });
        _host.Start();
        _live = LiveContent.Register(manifest, [_server.UpdateUrlFor(AppVersion)]);
        _http = new HttpClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        HUResources.RemoveAllAssetBundle(true);
        _host.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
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
