/*
 * Setup builds one generated source folder twice with the same key file, as the host's shipped
 * content and as the server's 1.0.0 update, then runs a first boot that has to log "Load From
 * Local". Only after that does it work out the cache paths of the built bundles. BootFromCache
 * repeats that same boot, and ReadCachedFilesRaw reads those paths. The host, the server and the
 * cache are shared by all iterations, and nothing here empties the cache between them.
 */
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine.Bundles;
using Engine.Core;
using UpdateServer;

namespace Benchmarks.Boot;

/// <summary>
/// A boot that finds everything in the bundle cache (50 bundles of 1 MiB): the remote manifest
/// read, the decision and the cache pass through the frame loop, against reading the same cached
/// files raw.
/// </summary>
public class BootCachePassBenchmark
{
    private const int BundleCount = 50;
    private const int BundleSize = 1024 * 1024;
    private string _folder = "";
    private ContentServer _server = null!;
    private HeadlessHost _host = null!;
    private Runner _runner = null!;
    private string _updateUrl = "";
    private string[] _cachedFiles = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"bench-boot-{Guid.NewGuid():N}");
        var source = Path.Combine(_folder, "source");
        // The fixed seed gives the same payloads in every run, while each bundle still gets
        // different bytes and so a hash of its own.
        var random = new Random(7);
        for (int i = 0; i < BundleCount; i++)
        {
            var bundle = Path.Combine(source, $"b{i:00}_p");
            Directory.CreateDirectory(bundle);
            var payload = new byte[BundleSize];
            random.NextBytes(payload);
            File.WriteAllBytes(Path.Combine(bundle, "payload.bytes"), payload);
        }
        var shipped = Path.Combine(_folder, "shipped");
        var serverRoot = Path.Combine(_folder, "server");
        var key = Path.Combine(_folder, "key.pem");
        // The result supplies the public key handed to the host and the names and hashes that
        // locate the cached files.
        var built = Builder.Build(new BuildOptions { SourceFolder = source, OutputFolder = shipped, KeyFile = key });
        Builder.Build(new BuildOptions { SourceFolder = source, OutputFolder = Path.Combine(serverRoot, "1.0.0", Settings.Delivery.PlatformFolder), KeyFile = key });

        // Port 0 lets the system pick a free port, so the update URL can only be asked for once
        // the server has started.
        _server = ContentServer.StartAsync(new UpdateServerOptions { Root = serverRoot, Port = 0 }).GetAwaiter().GetResult();
        _updateUrl = _server.UpdateUrlFor("1.0.0");
        _host = new HeadlessHost(new HostOptions
        {
            DataFolder = Path.Combine(_folder, "data"),
            ContentFolder = shipped,
            ConsoleLog = false,
            ResourcesFolder = null,
            Clock = new SystemClock(),
            Settings = new Dictionary<string, string> { ["manifest-public-key"] = built.PublicKey },
        });
        _host.Start();
        HUResources.AssetBundleFolder = HUResources.BundleFolderIn(shipped);
        _runner = new SceneObject("runner").AddComponent<Runner>();
        Boot();
        // Stops the run if the first boot took another path, since the measured boots rely on what
        // it left behind.
        if (!_host.LogRecords.Contains("Load From Local"))
            throw new InvalidOperationException("The first boot did not load the shipped content.");
        _cachedFiles = [.. built.Bundles.Select(b => BundleCache.Current.PathOf(b.Name, ContentHash.Parse(b.Hash)))];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HUResources.RemoveAllAssetBundle(false);
        _host.Dispose();
        // The server is stopped before the folder holding its root is deleted.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long ReadCachedFilesRaw() => RawFiles.ReadAll(_cachedFiles);

    [Benchmark]
    public int BootFromCache() => Boot();

    private int Boot()
    {
        // Drops what the previous boot registered, so each boot has to register its bundles again.
        HUResources.RemoveAllAssetBundle(false);
        bool done = false;
        var update = new AssetBundleUpdate(_updateUrl, _host.Options.ContentFolder);
        _runner.StartRoutine(update.Start(null, () => done = true, e => throw new InvalidOperationException(e)));
        // The routine advances with the host's frames; its completion callback sets done, which
        // ends this loop.
        while (!done)
            _host.Step();
        return HUResources.Backup().Length;
    }

    private sealed class Runner : Behaviour;
}
