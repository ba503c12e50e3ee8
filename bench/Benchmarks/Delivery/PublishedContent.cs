using ContentBuilder;
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;

namespace Benchmarks.Delivery;

/// <summary>
/// Content published to nginx for the delivery benchmarks: a shipped generation 1 of one tiny
/// bundle, and a generation 2 of many bundles of random bytes (so packing leaves them as they are),
/// with a host whose boots run the real pipeline against it.
/// </summary>
internal sealed class PublishedContent : IDisposable
{
    private readonly TempFolder _folder;
    private readonly NginxServer _nginx;
    private readonly HeadlessHost _host;
    private readonly Runner _runner;
    private readonly string _updateUrl;
    private readonly string _shippedManifest;

    private PublishedContent(TempFolder folder, NginxServer nginx, HeadlessHost host, BuildResult remote, string shippedManifest)
    {
        _folder = folder;
        _nginx = nginx;
        _host = host;
        Remote = remote;
        _shippedManifest = shippedManifest;
        _updateUrl = $"127.0.0.1:{nginx.Port}/download/orbweald/1.0.0";
        BundleBaseUrl = $"{nginx.BaseUrl}/download/orbweald/1.0.0/{Settings.Delivery.PlatformFolder}/AssetBundles/";
        _runner = new SceneObject("runner").AddComponent<Runner>();
    }

    public BuildResult Remote { get; }

    public string BundleBaseUrl { get; }

    /// <summary>The cached files of the remote generation, once a boot has downloaded them.</summary>
    public IReadOnlyList<string> CachedFiles => [.. Remote.Bundles.Select(b => BundleCache.Current.PathOf(b.Name, ContentHash.Parse(b.Hash)))];

    public static PublishedContent Create(int count, int size)
    {
        var folder = new TempFolder("bench-delivery");
        var key = folder.Combine("key.pem");
        var shippedSource = folder.Combine("source1");
        Directory.CreateDirectory(Path.Combine(shippedSource, "boot_p"));
        File.WriteAllText(Path.Combine(shippedSource, "boot_p", "hello.txt"), "hello");
        var shipped = Builder.Build(new BuildOptions { SourceFolder = shippedSource, OutputFolder = folder.Combine("shipped"), KeyFile = key });

        var source = folder.Combine("source2");
        var random = new Random(11);
        for (int i = 0; i < count; i++)
        {
            var bundle = Path.Combine(source, $"b{i:0000}_p");
            Directory.CreateDirectory(bundle);
            var payload = new byte[size];
            random.NextBytes(payload);
            File.WriteAllBytes(Path.Combine(bundle, "payload.bytes"), payload);
        }
        var remote = Builder.Build(new BuildOptions { SourceFolder = source, OutputFolder = folder.Combine("build2"), ManifestVersion = 2, KeyFile = key });
        ContentPublisher.Publish(new PublishOptions { BuildFolder = folder.Combine("build2"), Root = folder.Combine("www"), Version = "1.0.0" });
        var nginx = new NginxServer(folder.Combine("www"));

        var host = new HeadlessHost(new HostOptions
        {
            DataFolder = folder.Combine("data"),
            ContentFolder = folder.Combine("shipped"),
            ConsoleLog = false,
            ResourcesFolder = null,
            Clock = new SystemClock(),
            Settings = new Dictionary<string, string> { ["manifest-public-key"] = shipped.PublicKey },
        });
        host.Start();
        HUResources.AssetBundleFolder = HUResources.BundleFolderIn(folder.Combine("shipped"));
        return new PublishedContent(folder, nginx, host, remote, File.ReadAllText(shipped.ManifestPath));
    }

    /// <summary>An empty cache, and the shipped generation as the cached manifest: the next boot downloads everything.</summary>
    public void ForgetDownloads()
    {
        BundleCache.Current.ClearAll();
        Preferences.SetString(Settings.Delivery.ManifestPreferenceKey, _shippedManifest);
    }

    /// <summary>One boot through the frame loop; throws unless it logged the expected pass.</summary>
    public int Boot(string pass)
    {
        HUResources.RemoveAllAssetBundle(false);
        _host.LogRecords.Clear();
        bool done = false;
        var update = new AssetBundleUpdate(_updateUrl, _host.Options.ContentFolder!);
        _runner.StartRoutine(update.Start(null, () => done = true, e => throw new InvalidOperationException(e)));
        while (!done)
            _host.Step();
        if (!_host.LogRecords.Contains(pass))
            throw new InvalidOperationException($"The boot did not take the pass '{pass}'.");
        return HUResources.Backup().Length;
    }

    public void Dispose()
    {
        HUResources.RemoveAllAssetBundle(false);
        _host.Dispose();
        _nginx.Dispose();
        _folder.Dispose();
    }

    private sealed class Runner : Behaviour;
}
