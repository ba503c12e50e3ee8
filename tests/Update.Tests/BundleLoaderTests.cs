/*
 * Runs each AssetBundleLoader load as a coroutine on a TestHost and checks the values handed to
 * its callback. InitializeAsync builds one bundle, ui_p, as both the shipped and the remote
 * version 1 and starts the server; the tests then form addresses with Remote and Bundles and take
 * the expected hash and size from Ui. Fetch steps the host until a load has ended. Two tests
 * answer from a socket of their own, because they need control over when bytes arrive or which
 * headers are sent. The download counters and BundleCache.Current are static, so the tests share
 * them and rely on not running in parallel.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using ContentBuilder;
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;
using Settings;

namespace Update.Tests;

/// <summary>One fetch per call against a real update server: bundles, sizes, texts, bytes and the counters.</summary>
[Collection(BootCollection.Name)]
public sealed class BundleLoaderTests : IAsyncLifetime
{
    // Any CRC a caller gives is ignored; this one matches no bundle.
    private const uint WrongCrc = 0xDEADBEEF;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own world
    /// and server.
    /// </summary>
    private readonly ContentWorld _world = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so tests can read it
    /// without a null check.
    /// </summary>
    private BuildResult _built = null!;

    public async Task InitializeAsync()
    {
        // An asset is later asked for by bundle name and file name without its extension:
        // hello.txt in ui_p is loaded as "ui_p/hello".
        var source = _world.Source("v1", new()
        {
            ["ui_p"] = new() { ["hello.txt"] = "hello v1", ["filler.txt"] = new string('x', 40_000) },
        });
        _built = _world.BuildRemote(source, 1);
        _world.BuildShipped(source, 1);
        await _world.StartServerAsync();
        // The counters are static and keep what an earlier test left. A leftover size above zero
        // would end the wait for the first part in the cached-load test before any byte had come.
        AssetBundleUpdate.downloadSize = 0;
        AssetBundleUpdate.downloadSpeed = 0;
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// With no file the address ends at the platform folder's slash. Remote("AssetBundles/") keeps
    /// its own trailing slash too, so callers can append a bundle name directly.
    /// </summary>
    private string Remote(string file = "") => $"http://{_world.Server.UpdateUrlFor(ContentWorld.AppVersion)}/{Delivery.PlatformFolder}/{file}";

    private string Bundles => Remote("AssetBundles/");

    /// <summary>
    /// Read from the version 1 build. A test that builds version 2 doesn't change _built, so
    /// Ui.Hash still names the first version there.
    /// </summary>
    private BuiltBundle Ui => _built.Bundles.Single(b => b.Name == "ui_p");

    /// <summary>
    /// Starts the load with a callback that records its two values, steps the host until the
    /// routine ends or 20 seconds pass, and returns what was recorded. It blocks the test thread,
    /// so a server answering the load has to run elsewhere.
    /// </summary>
    private static (T1 First, T2 Second) Fetch<T1, T2>(TestHost t, Func<Action<T1, T2>, System.Collections.IEnumerator> load)
    {
        (T1, T2)? answer = null;
        // Counting the calls catches a load that never answers as well as one that answers twice;
        // either would break the assertion of exactly one. Once that holds, answer has a value.
        int calls = 0;
        var routine = t.Run(load((a, b) => { answer = (a, b); calls++; }));
        Assert.True(t.Host.StepUntil(() => !routine.IsRunning, TimeSpan.FromSeconds(20)), "the load did not end");
        Assert.Equal(1, calls);
        return answer!.Value;
    }

    // The body comes in two parts, each let go by the test once the watch is waiting, so bytes
    // arrive between two of its frames however slow the machine: a body that came whole before the
    // watch first looked would leave no frame to measure a speed over.
    [Fact]
    public void A_cached_load_counts_the_bytes_and_is_served_from_the_cache_once_stored()
    {
        var body = File.ReadAllBytes(_world.RemoteFile("AssetBundles", "ui_p"));
        // Integer division: a body of 1001 bytes gives a first part of 500, and the second write
        // sends the other 501.
        int firstPart = body.Length / 2;
        var asked = new TaskCompletionSource();
        var sendFirst = new TaskCompletionSource();
        var sendRest = new TaskCompletionSource();
        using var server = RawHttpServer.Answering(async stream =>
        {
            // TrySetResult does not throw if the handler runs for a further connection, where
            // SetResult would.
            asked.TrySetResult();
            await sendFirst.Task;
            // The header announces the whole body although only the first part follows, so the
            // client knows more is due and the request stays open until sendRest is set.
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(body.AsMemory(0, firstPart));
            await sendRest.Task;
            await stream.WriteAsync(body.AsMemory(firstPart));
        });
        string bundles = $"http://127.0.0.1:{server.Port}/AssetBundles/";
        using var t = _world.Start();
        var hash = ContentHash.Parse(Ui.Hash);
        (string Error, Bundle? Bundle)? answer = null;
        // Started by hand rather than through Fetch, since the test has to release the two parts
        // between frames while the routine is still running.
        var routine = t.Run(AssetBundleLoader.LoadAssetBundle(bundles, "ui_p", hash, WrongCrc, (e, b) => answer = (e, b)));

        Assert.True(t.Host.StepUntil(() => asked.Task.IsCompleted, TimeSpan.FromSeconds(20)), "the request did not reach the server");
        sendFirst.SetResult();
        Assert.True(t.Host.StepUntil(() => AssetBundleUpdate.downloadSize > 0, TimeSpan.FromSeconds(20)), "the first part was not counted");
        // The second part is still held back, so the counter can't be above firstPart, whichever
        // frame it is read in.
        Assert.InRange(AssetBundleUpdate.downloadSize, 1, firstPart);
        // Bytes of one frame over its sixtieth of a second.
        Assert.InRange(AssetBundleUpdate.downloadSpeed, 1, firstPart * 60L);
        sendRest.SetResult();
        Assert.True(t.Host.StepUntil(() => !routine.IsRunning, TimeSpan.FromSeconds(20)), "the load did not end");

        Assert.Equal("", answer?.Error);
        Assert.Equal("hello v1", answer?.Bundle!.LoadAsset<TextAsset>("ui_p/hello")?.Text);
        // At the end the counter equals the size the build reported, so no byte of the two parts
        // was missed or counted twice.
        Assert.Equal(Ui.Size, AssetBundleUpdate.downloadSize);
        Assert.True(BundleCache.Current.IsCached("ui_p", hash));
        answer?.Bundle!.Unload(false);

        // The server is gone: only the cache can answer now.
        server.Dispose();
        // The same hash finds the stored bundle, and the CRC passed is now 0 instead of WrongCrc,
        // which makes no difference to the answer.
        var (error, bundle) = Fetch<string, Bundle?>(t, cb => AssetBundleLoader.LoadAssetBundle(bundles, "ui_p", hash, 0, cb));
        Assert.Equal("", error);
        Assert.NotNull(bundle);
        bundle.Unload(false);
    }

    [Fact]
    public void A_new_version_of_a_cached_bundle_leaves_only_that_version_in_the_cache()
    {
        using var t = _world.Start();
        var first = Fetch<string, Bundle?>(t, cb => AssetBundleLoader.LoadAssetBundle(Bundles, "ui_p", ContentHash.Parse(Ui.Hash), 0, cb));
        first.Second!.Unload(false);
        // The build puts version 2 in the remote folder, so the same address now serves other
        // bytes. Only the hash given by the caller tells the two versions apart.
        var v2 = _world.BuildRemote(_world.Source("v2", new() { ["ui_p"] = new() { ["hello.txt"] = "hello v2" } }), 2).Bundles.Single();

        var (error, bundle) = Fetch<string, Bundle?>(t, cb => AssetBundleLoader.LoadAssetBundle(Bundles, "ui_p", ContentHash.Parse(v2.Hash), 0, cb));

        Assert.Equal("", error);
        Assert.Equal("hello v2", bundle!.LoadAsset<TextAsset>("ui_p/hello")?.Text);
        // Comparing the whole list proves both halves: version 2 was stored, and the entry for
        // version 1 was dropped rather than kept beside it.
        Assert.Equal([ContentHash.Parse(v2.Hash)], BundleCache.Current.GetCachedVersions("ui_p"));
        bundle.Unload(false);
    }

    [Fact]
    public void The_uncached_loads_and_the_dependency_manifest_load_deliver_their_bundles()
    {
        using var t = _world.Start();

        // This overload takes no hash, so the cache has no version to file the bundle under; the
        // check below expects nothing stored.
        var plain = Fetch<string, Bundle?>(t, cb => AssetBundleLoader.LoadAssetBundle(Bundles, "ui_p", WrongCrc, cb));
        Assert.Equal("", plain.First);
        plain.Second!.Unload(false);
        Assert.Empty(BundleCache.Current.GetCachedVersions("ui_p"));

        // Here the name and hash travel in the record, so the address must be that of the bundle
        // itself, not the folder the other overloads take. Unlike the load above, this one does
        // store the bundle.
        var record = new CachedBundle("ui_p", ContentHash.Parse(Ui.Hash));
        var viaRecord = Fetch<string, Bundle?>(t, cb => AssetBundleLoader.LoadAssetBundle(Bundles + "ui_p", record, WrongCrc, cb));
        Assert.Equal("", viaRecord.First);
        viaRecord.Second!.Unload(false);
        Assert.True(BundleCache.Current.IsCached(record));

        var manifest = Fetch<string, Bundle?>(t, cb => AssetBundleLoader.LoadAssetBundleManifest(HUResources.AssetBundleFolder, cb));
        Assert.Equal("", manifest.First);
        Assert.NotNull(manifest.Second!.LoadAsset<DependencyManifest>(DependencyManifest.AssetName));
        manifest.Second.Unload(false);
    }

    [Fact]
    public void A_missing_file_gives_the_http_error_to_every_kind_of_load()
    {
        using var t = _world.Start();
        string missing = Bundles + "nothing_p";
        // Starts from a value other than zero, so the final check shows that failed loads reset
        // the counter instead of leaving the old number.
        AssetBundleUpdate.downloadSize = 77;

        var cached = Fetch<string, Bundle?>(t, cb => AssetBundleLoader.LoadAssetBundle(Bundles, "nothing_p", ContentHash.Parse(Ui.Hash), 0, cb));
        var plain = Fetch<string, Bundle?>(t, cb => AssetBundleLoader.LoadAssetBundle(Bundles, "nothing_p", 0, cb));
        var size = Fetch<string, long>(t, cb => AssetBundleLoader.LoadAssetBundleSize(missing, cb));
        var text = Fetch<string?, string?>(t, cb => AssetBundleLoader.LoadTextAsset(missing, cb));
        var bytes = Fetch<string?, byte[]?>(t, cb => AssetBundleLoader.LoadByteAsset(missing, cb));

        Assert.All([cached.First, plain.First, size.First, text.First!, bytes.First!], e => Assert.Contains("404", e));
        // A failed size is -1, which keeps it apart from the 0 given when the server answers
        // without a length.
        Assert.Equal((null, null, -1L, null, null), (cached.Second, plain.Second, size.Second, text.Second, bytes.Second));
        Assert.Equal(0, AssetBundleUpdate.downloadSize);
        Assert.Empty(BundleCache.Current.GetCachedVersions("nothing_p"));
    }

    [Fact]
    public void Texts_and_bytes_succeed_with_no_error_text_and_sizes_come_from_the_head_answer()
    {
        using var t = _world.Start();
        // Read from the folder the server publishes, so the expected text and bytes don't depend
        // on the loader.
        var manifestBytes = File.ReadAllBytes(_world.RemoteFile("UpdateManifest.txt"));

        var text = Fetch<string?, string?>(t, cb => AssetBundleLoader.LoadTextAsset(Remote("UpdateManifest.txt"), cb));
        var bytes = Fetch<string?, byte[]?>(t, cb => AssetBundleLoader.LoadByteAsset(Remote("UpdateManifest.txt"), cb));
        var size = Fetch<string, long>(t, cb => AssetBundleLoader.LoadAssetBundleSize(Bundles + "ui_p", cb));

        // Success is told differently by kind: text and byte loads give a null error, while bundle
        // and size loads give an empty string. Callers that test for only one of these would
        // misread the other.
        Assert.Null(text.First);
        Assert.Equal(Encoding.UTF8.GetString(manifestBytes), text.Second);
        Assert.Null(bytes.First);
        Assert.Equal(manifestBytes, bytes.Second);
        Assert.Equal(("", Ui.Size), size);
    }

    [Fact]
    public async Task A_head_answer_without_a_length_gives_size_zero()
    {
        // Port 0 lets the system pick a free port. The listener must be started before
        // LocalEndpoint is read, because only then is the real port known.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Runs on the thread pool because Fetch keeps the test thread busy stepping the host.
        var answer = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var request = new StringBuilder();
            // One read may bring only part of the request, so it collects until the blank line
            // that ends the headers.
            while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                request.Append(Encoding.ASCII.GetString(buffer, 0, await stream.ReadAsync(buffer)));
            // There is no Content-Length header, so the load has to report 0 with no error rather
            // than fail.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
            return request.ToString();
        });
        using var t = _world.Start();

        var size = Fetch<string, long>(t, cb => AssetBundleLoader.LoadAssetBundleSize($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/x", cb));

        Assert.Equal(("", 0L), size);
        // The recorded request shows that the size was asked for with HEAD, so no body had to be
        // transferred.
        Assert.StartsWith("HEAD /x ", await answer);
    }
}
