using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ContentBuilder;
using Engine.Core;
using Engine.Ui;
using UpdateServer;

namespace Benchmarks.Boot;

/// <summary>
/// The showcase swapped to a newer version while it runs, from the request to the end of the new
/// root's first frame, against a cold start of the showcase that finds nothing new (the boot's
/// cache pass and hand-over in a fresh host). The swaps go back and forth between two contents,
/// each published as the next version: a first run of the method, a warm-up and 18 measured make
/// 20 swaps, after which the managed heap and the process's resident set after the first swap and
/// after the last are printed, with how many of the old modules are still held.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 18)]
public class LiveSwapBenchmark
{
    private const string AppVersion = "1.0.0";

    private string _folder = "";
    private string _key = "";
    private string _publicKey = "";
    private string[] _contents = [];
    private ContentServer _server = null!;
    private HeadlessHost? _host;
    private int _version = 2;
    private readonly List<WeakReference> _unloaded = [];
    private readonly List<double> _swapTimes = [];
    private (long Heap, long Resident)? _afterFirst;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"bench-swap-{Guid.NewGuid():N}");
        var showcase = Path.Combine(RepositoryRoot(), "samples", "showcase");
        var module = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Showcase.Logic.dll"));
        string Source(string name, params string[] layers)
        {
            var source = Path.Combine(_folder, name);
            foreach (var layer in layers)
                CopyInto(Path.Combine(showcase, layer), source);
            Directory.CreateDirectory(Path.Combine(source, "scripts_p"));
            File.WriteAllBytes(Path.Combine(source, "scripts_p", "Showcase.Logic.dll"), module);
            return source;
        }
        var shipped = Source("shipped-source", "content");
        // The two contents swapped between: the showcase's published update, and that with the live update over it.
        _contents = [Source("live-source", "content", "update", "live"), Source("update-source", "content", "update")];
        _key = Path.Combine(_folder, "key.pem");
        _publicKey = Builder.Build(new BuildOptions { SourceFolder = shipped, OutputFolder = Path.Combine(_folder, "shipped"), ManifestVersion = 1, KeyFile = _key }).PublicKey;
        Publish(_contents[1], _version);
        _server = ContentServer.StartAsync(new UpdateServerOptions { Root = Path.Combine(_folder, "server"), Port = 0 }).GetAwaiter().GetResult();
        Const.updateUrl = _server.UpdateUrlFor(AppVersion);
        // The first start downloads the published version; later ones find it in the cache.
        StartShowcase();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_afterFirst is { } first && _swapTimes.Count > 0)
        {
            var last = Memory();
            int held = _unloaded.Count(w => w.IsAlive);
            Console.WriteLine($"// Swaps: {_swapTimes.Count}, request to the new root's first frame: mean {_swapTimes.Average():0.0} ms, max {_swapTimes.Max():0.0} ms.");
            Console.WriteLine($"// Managed heap after the first swap {first.Heap / 1e6:0.0} MB, after the last {last.Heap / 1e6:0.0} MB ({(double)last.Heap / first.Heap:0.00}x); "
                + $"resident {first.Resident / 1e6:0.0} MB, then {last.Resident / 1e6:0.0} MB ({(double)last.Resident / first.Resident:0.00}x); old modules still held: {held} of {_unloaded.Count}.");
        }
        _host?.Dispose();
        HUResources.RemoveAllAssetBundle(false);
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void ColdStartWithNothingNew() => StartShowcase();

    [IterationSetup(Target = nameof(Swap))]
    public void PublishNext()
    {
        _version++;
        Publish(_contents[_version % 2], _version);
    }

    [Benchmark]
    public void Swap()
    {
        var coordinator = (SwapCoordinator)LiveSwap.Service!;
        LiveSwap.Request("live-update count=7");
        if (!_host!.StepUntil(() => !LiveSwap.IsSwapping, TimeSpan.FromSeconds(60)) || LiveSwap.Version != _version || LiveSwap.Failure is not null)
            throw new InvalidOperationException($"The swap to version {_version} did not happen: {LiveSwap.Failure}");
        _swapTimes.Add(coordinator.LastSwapTime.TotalMilliseconds);
        _unloaded.Add(coordinator.LastUnloaded!);
    }

    [IterationCleanup(Target = nameof(Swap))]
    public void AfterSwap() => _afterFirst ??= Memory();

    // A fresh host on the same data folder, as the shell starts, until the game's first frame has run.
    private void StartShowcase()
    {
        _host?.Dispose();
        HUResources.RemoveAllAssetBundle(false);
        HUResources.AssetBundleFolder = HUResources.BundleFolderIn(Path.Combine(_folder, "shipped"));
        _host = new HeadlessHost(new HostOptions
        {
            DataFolder = Path.Combine(_folder, "data"),
            ContentFolder = Path.Combine(_folder, "shipped"),
            ConsoleLog = false,
            ResourcesFolder = null,
            Clock = new SystemClock(),
            Version = AppVersion,
            BuildList = BootScenes.Load(),
            Settings = new Dictionary<string, string> { ["manifest-public-key"] = _publicKey },
        });
        _host.AddSystem(new PresentationSystem(_host));
        bool started = false;
        Action handedOver = () => started = true;
        HotUpdate.HandedOver += handedOver;
        try
        {
            _host.Start();
            if (!_host.StepUntil(() => started, TimeSpan.FromSeconds(60)))
                throw new InvalidOperationException("The showcase did not start: " + string.Join('\n', _host.LogRecords.Entries.Select(e => e.Message)));
        }
        finally
        {
            HotUpdate.HandedOver -= handedOver;
        }
    }

    private void Publish(string source, int version)
    {
        var output = Path.Combine(_folder, "server", AppVersion, Settings.Delivery.PlatformFolder);
        if (Directory.Exists(output))
            Directory.Delete(output, recursive: true);
        Builder.Build(new BuildOptions { SourceFolder = source, OutputFolder = output, ManifestVersion = version, KeyFile = _key });
    }

    private static (long Heap, long Resident) Memory()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return (GC.GetTotalMemory(forceFullCollection: true), Process.GetCurrentProcess().WorkingSet64);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The benchmark runs inside the repository, which has the showcase's content.");
    }

    private static void CopyInto(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
