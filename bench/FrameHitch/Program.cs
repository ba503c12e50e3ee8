// Frame times of a game that plays at 60 frames a second while a newer content version of 50 MB
// downloads in the background at full speed from an update server on 127.0.0.1 (nginx, in a
// process of its own as a real server is), against the same frames with no download, in rounds
// that take turns so both see the same machine.
// Usage: frame-hitch [ROUNDS [DOWNLOADS-AT-ONCE]]
using System.Diagnostics;
using System.Globalization;
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;

const int bundleCount = 50;
const int bundleBytes = 1 << 20;
const int framesPerRound = 600;
int rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 4;
string atOnce = args.Length > 1 ? args[1] : "4";

var folder = Path.Combine(Path.GetTempPath(), $"frame-hitch-{Guid.NewGuid():N}");
var content = Path.Combine(folder, "root", "download", "orbweald", "1.0.0", "Android");
var bundles = Path.Combine(content, "AssetBundles");
Directory.CreateDirectory(bundles);
var running = new UpdateManifest { Version = 1, Items = [] };
var newer = new UpdateManifest { Version = 2, Items = [] };
for (int i = 0; i < bundleCount; i++)
{
    var name = $"part{i}_p";
    var file = TestBundles.OfSize(name, bundleBytes, fill: (byte)i);
    File.WriteAllBytes(Path.Combine(bundles, name), file);
    newer.Items[name] = new UpdateItem { Name = name, Hash = ContentHash.Compute(file).ToString(), Size = file.Length };
    running.Items[name] = new UpdateItem { Name = name, Hash = ContentHash.Compute(TestBundles.OfSize(name, 16)).ToString(), Size = 16 };
}
var manifestPath = Path.Combine(content, ContentLayout.ManifestFileName);
var manifestBytes = System.Text.Encoding.UTF8.GetBytes(ManifestText.Write(newer));
using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
File.WriteAllBytes(manifestPath, manifestBytes);
File.WriteAllText(manifestPath + ManifestSignature.FileSuffix, ManifestSignature.Sign(manifestBytes, key));

using var server = new NginxServer(Path.Combine(folder, "root"));
using var host = new HeadlessHost(new HostOptions
{
    DataFolder = Path.Combine(folder, "data"),
    ContentFolder = Path.Combine(folder, "content"),
    ConsoleLog = false,
    ResourcesFolder = null,
    Clock = new SystemClock(),
    Settings = new Dictionary<string, string> { ["manifest-public-key"] = ManifestSignature.ExportPublicKey(key), [AssetBundleUpdate.DownloadsAtOnceSetting] = atOnce },
});
host.Start();
new SceneObject("game").AddComponent<GameFrame>();
var servers = new[] { $"127.0.0.1:{server.Port}/download/orbweald/1.0.0" };

var quiet = new List<double>();
var busy = new List<double>();
long downloaded = 0;
int downloads = 0;
for (int round = 0; round < rounds; round++)
{
    Frames(quiet, () => { });
    IContentDownload? download = null;
    IUpdateCheck? check = null;
    // Back to back: each ends, the cache lets the version go, and the next begins.
    Frames(busy, () =>
    {
        if (download is { IsFinished: true })
        {
            if (download.State != DownloadState.Done)
                throw new InvalidOperationException(download.Error);
            (downloaded, downloads, download, check) = (downloaded + download.ReceivedBytes, downloads + 1, null, null);
            BundleCache.Current.ClearAll();
        }
        if (download is null && check is null)
            check = LiveContent.Register(running, servers).Check();
        if (download is null && check is { IsFinished: true })
            download = check.NewerVersion > 0 ? LiveContent.Current!.DownloadUpdate(check) : throw new InvalidOperationException(check.Error ?? "nothing newer was found");
    });
    // The quiet frames that follow see no download.
    download?.Cancel();
    BundleCache.Current.ClearAll();
}
Directory.Delete(folder, recursive: true);

double quietP99 = P99(quiet), busyP99 = P99(busy);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{quiet.Count} frames each; with no download p50 {P50(quiet):0.000} ms, p99 {quietP99:0.000} ms; while {downloads} downloads of {downloaded / downloads / 1e6:0.0} MB ran p50 {P50(busy):0.000} ms, p99 {busyP99:0.000} ms; p99 ratio {busyP99 / quietP99:0.00}"));
return 0;

// 60 frames a second, as a game plays; each frame timed from its start to its end.
void Frames(List<double> times, Action beforeFrame)
{
    var pausedBefore = GC.GetTotalPauseDuration();
    int gen2Before = GC.CollectionCount(2);
    long allocatedBefore = GC.GetTotalAllocatedBytes();
    var interval = TimeSpan.FromSeconds(1.0 / 60);
    var watch = Stopwatch.StartNew();
    var next = TimeSpan.Zero;
    for (int i = 0; i < framesPerRound; i++)
    {
        beforeFrame();
        var start = watch.Elapsed;
        host.Step();
        times.Add((watch.Elapsed - start).TotalMilliseconds);
        next += interval;
        var wait = next - watch.Elapsed;
        if (wait > TimeSpan.Zero)
            Thread.Sleep(wait);
        else
            next = watch.Elapsed;
    }
    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(times == quiet ? "quiet" : "busy")}: allocated {(GC.GetTotalAllocatedBytes() - allocatedBefore) / 1e6:0} MB, GC paused {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:0} ms, {GC.CollectionCount(2) - gen2Before} full collections"));
}

static double P99(List<double> times) => Percentile(times, 0.99);

static double P50(List<double> times) => Percentile(times, 0.50);

static double Percentile(List<double> times, double share)
{
    var sorted = times.Order().ToList();
    return sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];
}

/// <summary>A game's frame: some two milliseconds of its own work on the main thread.</summary>
internal sealed class GameFrame : Behaviour
{
    public double total;

    protected override void OnUpdate()
    {
        double sum = 0;
        for (int i = 0; i < 400_000; i++)
            sum += Math.Sin(i * 0.001) * Math.Cos(i * 0.002);
        total += sum;
    }
}
