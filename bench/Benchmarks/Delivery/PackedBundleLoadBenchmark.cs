/*
 * Compares what it costs to load the same content from the bundle cache under three payload
 * codecs. Setup starts one headless host, builds the showcase once per codec, stores each built
 * bundle in the cache and keeps its name and hash in a dictionary under the codec. Each benchmark
 * hands its codec to Load, which walks that list and steps the host until each bundle has arrived.
 * Cleanup disposes the host before the folder that holds its data.
 */
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;

namespace Benchmarks.Delivery;

/// <summary>
/// The showcase's published bundles in the cache, built with payloads stored, packed with LZ4 and
/// packed with Brotli: each loaded through cached bundle requests with every asset decoded. The
/// setup prints the bytes each build would download.
/// </summary>
public class PackedBundleLoadBenchmark
{
    private readonly Dictionary<PayloadCodec, (string Name, ContentHash Hash)[]> _bundles = [];
    private TempFolder _folder = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = new TempFolder("bench-packed");
        var source = ShowcaseSource(_folder.Combine("source"));
        _host = new HeadlessHost(new HostOptions { DataFolder = _folder.Combine("data"), ConsoleLog = false, ResourcesFolder = null, Clock = new SystemClock() });
        _host.Start();
        foreach (var codec in new[] { PayloadCodec.Stored, PayloadCodec.Lz4, PayloadCodec.Brotli })
        {
            var output = _folder.Combine(codec.ToString());
            var built = Builder.Build(new BuildOptions { SourceFolder = source, OutputFolder = output, Compression = codec, KeyFile = _folder.Combine("key.pem") });
            // Load asks with these same name and hash pairs, so they must match the ones stored in
            // the cache just below.
            _bundles[codec] = [.. built.Bundles.Select(b => (b.Name, ContentHash.Parse(b.Hash)))];
            foreach (var b in built.Bundles)
                BundleCache.Current.Store(b.Name, ContentHash.Parse(b.Hash), File.ReadAllBytes(Path.Combine(output, "AssetBundles", b.Name)));
            Console.WriteLine($"// {codec}: {built.Bundles.Sum(b => b.Size)} bytes in {built.Bundles.Count} bundles");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int Stored() => Load(PayloadCodec.Stored);

    [Benchmark]
    public int Lz4() => Load(PayloadCodec.Lz4);

    [Benchmark]
    public int Brotli() => Load(PayloadCodec.Brotli);

    private int Load(PayloadCodec codec)
    {
        int assets = 0;
        foreach (var (name, hash) in _bundles[codec])
        {
            using var request = WebRequest.GetBundle($"http://127.0.0.1:9/AssetBundles/{name}", hash);
            request.SendWebRequest();
            // The waiting is done by running frames on this thread, so the measured time includes
            // the host's own frame work.
            while (!request.IsDone)
                _host.Step();
            // A failed load ends the run with the request's error instead of passing as a fast
            // one.
            var bundle = request.Bundle ?? throw new InvalidOperationException(request.Error);
            assets += bundle.LoadAllAssets<Asset>().Length;
            // Releases the assets too, so the next pass has to load and decode them again.
            bundle.Unload(unloadAllLoadedObjects: true);
        }
        return assets;
    }

    // The showcase's published generation: its content with the update laid over it, and the logic module when it is built.
    private static string ShowcaseSource(string target)
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the binaries to the folder holding Shell.slnx. The trailing separator is
        // trimmed because GetDirectoryName would otherwise only strip it and stay in the same
        // folder; above the root it returns null, which throws.
        while (!File.Exists(Path.Combine(root, "Shell.slnx")))
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar)) ?? throw new InvalidOperationException("The benchmarks run outside the repository.");
        // The order matters: "update" is copied second and overwrites, so a file present in both
        // ends up with the update's bytes.
        foreach (var part in new[] { "content", "update" })
        {
            var from = Path.Combine(root, "samples", "showcase", part);
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(target, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }
        }
        var module = Path.Combine(root, "samples", "showcase", "logic", "bin", "Release", "net10.0", "Showcase.Logic.dll");
        if (File.Exists(module))
        {
            Directory.CreateDirectory(Path.Combine(target, "scripts_p"));
            File.Copy(module, Path.Combine(target, "scripts_p", "Showcase.Logic.dll"), overwrite: true);
        }
        return target;
    }
}
