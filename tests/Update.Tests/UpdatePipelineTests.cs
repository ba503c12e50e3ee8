/*
 * Runs whole updates and checks which pass the boot takes: shipped content, cache or remote. A
 * test builds shipped and remote versions in a ContentWorld, calls Boot one or more times, and
 * examines the returned Run together with what HUResources can load. The cache and the stored
 * manifest outlive a single Boot, so a second one starts from what the first left, once the test
 * has unloaded the bundles. Loaded bundles and the byte counters of AssetBundleUpdate are static,
 * so these tests belong to the collection defined at the end, which does not run in parallel.
 */
using System.Collections;
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;
using Settings;

namespace Update.Tests;

/// <summary>The whole update against a real update server, one test per way of starting.</summary>
[Collection(BootCollection.Name)]
public sealed class UpdatePipelineTests : IAsyncLifetime
{
    private readonly ContentWorld _world = new();
    private string _v1 = "", _v2 = "";

    public async Task InitializeAsync()
    {
        _v1 = _world.Source("v1", new()
        {
            ["ui_p"] = new() { ["hello.txt"] = "hello v1", ["same.txt"] = "unchanged" },
            ["data_p"] = new() { ["numbers.txt"] = "1 2 3" },
        });
        // Only ui_p/hello.txt differs from v1. An update from v1 to v2 therefore has one bundle to
        // fetch, ui_p, and can keep data_p.
        _v2 = _world.Source("v2", new()
        {
            ["ui_p"] = new() { ["hello.txt"] = "hello v2", ["same.txt"] = "unchanged" },
            ["data_p"] = new() { ["numbers.txt"] = "1 2 3" },
        });
        await _world.StartServerAsync();
        HUResources.RemoveAllAssetBundle(false);
        // This counter is static and keeps its value between tests. It is zeroed so that a later
        // check for a non-zero value speaks of this test's own downloads.
        AssetBundleUpdate.curDataSize = 0;
    }

    public async Task DisposeAsync()
    {
        HUResources.RemoveAllAssetBundle(false);
        await _world.DisposeAsync();
    }

    /// <summary>
    /// Version holds the full text of the stored manifest and not a number, so tests parse it with
    /// ManifestText.Read. Progress holds positions counted from 1, with the number of bundles in
    /// the pass beside them.
    /// </summary>
    private sealed record Run(List<(int Index, int Length)> Progress, List<string> Errors, bool Completed, string Version, MemoryLogSink Log);

    /// <summary>
    /// Runs one boot to its end under a host of its own. Without hosts it uses the world's server;
    /// otherwise the first host is the main address and the rest are fallbacks. A reported failure
    /// is retried at once unless continueWhen says otherwise, so tests must look at Errors to
    /// notice one. The whileWaiting action runs at each check of the wait, before the routine's
    /// state is read.
    /// </summary>
    private Run Boot(Func<bool>? continueWhen = null, Action<TestHost>? whileWaiting = null, string[]? hosts = null, Dictionary<string, string>? settings = null)
    {
        using var t = _world.Start(settings: settings);
        var progress = new List<(int, int)>();
        var errors = new List<string>();
        bool completed = false;
        var update = hosts is null
            ? new AssetBundleUpdate(_world.Server.UpdateUrlFor(ContentWorld.AppVersion), App.ContentPath)
            : new AssetBundleUpdate(hosts[0], App.ContentPath) { FallbackAddresses = hosts[1..] };
        var routine = t.Run(update.Start(
            p => progress.Add((p.Index + 1, p.Length)),
            () => completed = true,
            e =>
            {
                // The continue query is set only after a failure has been reported, as part of
                // handling that report.
                errors.Add(e);
                update.TryContinue = continueWhen ?? (() => true);
            }));
        Assert.True(t.Host.StepUntil(() =>
        {
            whileWaiting?.Invoke(t);
            return !routine.IsRunning;
        }, TimeSpan.FromSeconds(30)), "the update did not finish");
        t.Step();
        // The stored manifest is read while the host is still alive, because the host is disposed
        // only after this return value has been built.
        return new Run(progress, errors, completed, Preferences.GetString(Delivery.ManifestPreferenceKey), t.Log);
    }

    /// <summary>
    /// An asset that does not load gives null, which fails the comparison with the expected text
    /// instead of throwing.
    /// </summary>
    private static void AssertLoaded(params (string Asset, string Text)[] expected)
    {
        foreach (var (asset, text) in expected)
            Assert.Equal(text, HUResources.Load<TextAsset>(asset)?.Text);
    }

    [Fact]
    public void A_first_install_with_the_server_at_the_shipped_generation_loads_the_shipped_content()
    {
        var shipped = _world.BuildShipped(_v1, version: 1);
        _world.BuildRemote(_v1, version: 1);

        var run = Boot();

        Assert.True(run.Log.Contains("Load From Local"));
        Assert.True(run.Completed);
        Assert.Empty(run.Errors);
        // Two bundles in a single pass give one report each, first of two and second of two.
        Assert.Equal([(1, 2), (2, 2)], run.Progress);
        Assert.Equal(1, ManifestText.Read(run.Version)!.Version);
        AssertLoaded(("ui_p/hello", "hello v1"), ("data_p/numbers", "1 2 3"));
        Assert.Equal(shipped.Bundles.Select(b => b.Name), ManifestText.Read(run.Version)!.Items!.Keys);
    }

    [Fact]
    public void A_second_start_with_nothing_new_loads_everything_from_the_cache()
    {
        _world.BuildShipped(_v1, version: 1);
        _world.BuildRemote(_v1, version: 1);
        var first = Boot();
        HUResources.RemoveAllAssetBundle(false);
        // The bundle files go from both the server and the shipped folder, while the remote
        // manifest stays. Whatever the second boot loads can therefore only come from the cache.
        Directory.Delete(_world.RemoteFile("AssetBundles"), recursive: true);
        Directory.Delete(Path.Combine(_world.ShippedFolder, "AssetBundles"), recursive: true);

        var second = Boot();

        Assert.True(second.Log.Contains("Load From Cache"));
        Assert.True(second.Completed);
        Assert.Empty(second.Errors);
        Assert.Equal(first.Version, second.Version);
        AssertLoaded(("ui_p/hello", "hello v1"));
    }

    [Fact]
    public void A_newer_server_generation_downloads_only_the_changed_bundles()
    {
        _world.BuildShipped(_v1, version: 1);
        _world.BuildRemote(_v1, version: 1);
        Boot();
        HUResources.RemoveAllAssetBundle(false);
        _world.BuildRemote(_v2, version: 2);

        var run = Boot();

        Assert.True(run.Log.Contains("Load From Remote"));
        // The unchanged data_p is the one bundle taken from the cache. A count of 2 would mean
        // that the changed ui_p had not been downloaded.
        Assert.Equal(1, run.Log.Entries.Count(e => e.Message == "local cache"));
        Assert.True(run.Completed);
        Assert.Equal(2, ManifestText.Read(run.Version)!.Version);
        Assert.Equal([(1, 2), (2, 2)], run.Progress);
        AssertLoaded(("ui_p/hello", "hello v2"), ("data_p/numbers", "1 2 3"));
        Assert.NotEqual(0, AssetBundleUpdate.curDataSize);
    }

    // The remaining time divides these bytes by the rate: each bundle counts once, the current
    // one and those fetched ahead of their turn as their bytes come.
    [Fact]
    public async Task The_bytes_left_of_a_remote_pass_count_each_bundle_once_and_only_fall()
    {
        // Turns 60,000 random bytes into 80,000 base64 characters. Random content compresses
        // poorly, so the bundles stay large enough to watch as they arrive, and fixed seeds give
        // the same content on each run.
        static string Noise(int seed)
        {
            var bytes = new byte[60_000];
            new Random(seed).NextBytes(bytes);
            return Convert.ToBase64String(bytes);
        }
        var bundles = new[] { "a_p", "b_p", "c_p" };
        _world.BuildShipped(_v1, version: 1);
        _world.BuildRemote(_world.Source("big", bundles.Select((b, i) => (b, i)).ToDictionary(p => p.b, p => new Dictionary<string, string> { ["noise.txt"] = Noise(p.i) })), version: 2);
        long total = bundles.Sum(b => new FileInfo(_world.RemoteFile("AssetBundles", b)).Length);
        // The server is started again with a limited rate, after the files are built, so that the
        // downloads spread over many frames and can be sampled on the way.
        await _world.StopServerAsync();
        await _world.StartServerAsync(bytesPerSecond: 150_000);

        var left = new List<long>();
        var run = Boot(whileWaiting: _ =>
        {
            // Keeps only positive values that differ from the last one, so the list holds the
            // changes and not one entry per frame. The pattern reads the static property once, so
            // the value tested is the value stored.
            if (AssetBundleUpdate.BytesLeft is > 0 and var bytes && (left.Count == 0 || left[^1] != bytes))
                left.Add(bytes);
        });

        Assert.True(run.Completed);
        Assert.True(left.Count > 3, $"only {left.Count} samples");
        Assert.InRange(left.Max(), 1, total);
        Assert.All(left.Zip(left.Skip(1)), pair => Assert.True(pair.Second <= pair.First, $"the bytes left rose from {pair.First} to {pair.Second}"));
        // Bundles downloading beside the current one count as their bytes come, not all at once
        // when their turn comes.
        var drops = left.Zip(left.Skip(1), (a, b) => a - b).Append(left[^1]);
        // The three bundles are about equal in size, so counting one of them all at once would
        // show as a drop of about a third, above the quarter allowed. The last recorded value is
        // included as the final fall to zero.
        Assert.True(drops.Max() < total / 4, $"the bytes left fell by {drops.Max()} of {total} at once: {string.Join(", ", left)}");
        Assert.Equal(0, AssetBundleUpdate.BytesLeft);
    }

    [Fact]
    public void A_changed_bundle_whose_older_version_is_cached_comes_as_the_chunks_it_lacks()
    {
        var bytes = new byte[1_500_000];
        new Random(7).NextBytes(bytes);
        var noise = Convert.ToBase64String(bytes);
        // Only the small note differs between the two versions. The large noise text is identical,
        // so nearly all of the cached bundle can be used again.
        Dictionary<string, Dictionary<string, string>> Media(string note) => new() { ["media_p"] = new() { ["big.txt"] = noise, ["note.txt"] = note } };
        _world.BuildShipped(_world.Source("m1", Media("first")), version: 1);
        _world.BuildRemote(_world.Source("m1", Media("first")), version: 1);
        Boot();
        HUResources.RemoveAllAssetBundle(false);
        var built = _world.BuildRemote(_world.Source("m2", Media("second")), version: 2);
        long size = built.Bundles.Single().Size;

        var run = Boot();

        Assert.True(run.Completed);
        Assert.Empty(run.Errors);
        AssertLoaded(("media_p/note", "second"), ("media_p/big", noise));
        var delta = Assert.Single(run.Log.Messages(LogLevel.Info), m => m.StartsWith("The bundle 'media_p' was brought up to date", StringComparison.Ordinal));
        // Takes the number between the first ": " and the next space, so a line that went on with
        // ": 812 bytes" would give 812.
        long fetched = long.Parse(delta.Split(": ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // At most 1,024 bytes may be fetched for the bundle, and the update's own download counter
        // may stand at most 2,048 above that figure.
        Assert.InRange(fetched, 1, 1024);
        Assert.InRange(AssetBundleUpdate.downloadSize, fetched, fetched + 2048);
        // The limits above mean something only for a large bundle, because a small one would meet
        // them even when fetched whole.
        Assert.True(size > 1_000_000);
    }

    public static TheoryData<string> BadHosts() => ["refuses connections", "answers 503", "serves an unsigned manifest", "never answers"];

    [Theory]
    [MemberData(nameof(BadHosts))]
    public void An_update_server_that_fails_is_passed_over_for_the_next_and_the_one_that_worked_is_tried_first_next_time(string bad)
    {
        _world.BuildShipped(_v1, version: 1);
        _world.BuildRemote(_v2, version: 2);
        // Port 0 lets the system choose a free port. Once the listener is stopped nothing listens
        // there, so connections to it are refused.
        using var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int closedPort = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        // This server is started in all four cases, but its port is not used when connections are
        // to be refused. A null answer is the case that never replies.
        using var raw = new RawHttpServer(bad switch
        {
            "answers 503" => "HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n",
            "serves an unsigned manifest" => "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}",
            _ => null,
        });
        var badHost = $"127.0.0.1:{(bad == "refuses connections" ? closedPort : raw.Port)}/download/orbweald/{ContentWorld.AppVersion}";
        var good = _world.Server.UpdateUrlFor(ContentWorld.AppVersion);
        // Lets the boot give up on the silent server well before Boot's own limit of 30 seconds.
        var quick = new Dictionary<string, string> { ["web.stall-timeout"] = "1" };

        var first = Boot(hosts: [badHost, good], settings: quick);

        Assert.True(first.Completed);
        Assert.Empty(first.Errors);
        AssertLoaded(("ui_p/hello", "hello v2"));
        Assert.Contains(first.Log.Messages(LogLevel.Warning), m => m.StartsWith($"The update server http://{badHost} is passed over: ", StringComparison.Ordinal));

        HUResources.RemoveAllAssetBundle(false);
        var second = Boot(hosts: [badHost, good], settings: quick);

        Assert.True(second.Completed);
        // The failing server is again first in the list, so the absence of this warning shows that
        // the boot began with the server that worked last time.
        Assert.DoesNotContain(second.Log.Messages(LogLevel.Warning), m => m.Contains("passed over", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Bundles_come_from_the_next_update_server_when_the_one_that_served_the_manifest_fails_them()
    {
        _world.BuildShipped(_v1, version: 1);
        _world.BuildRemote(_v2, version: 2);
        using var proxy = new HttpClient();
        var good = _world.Server.UpdateUrlFor(ContentWorld.AppVersion);
        // Serves the manifest and its signature as the real server does, and no bundle.
        await using var manifestsOnly = await LoopbackWebApp.StartAsync(async context =>
        {
            // Only bundle paths fail, so this server passes the manifest stage and is the current
            // one when the downloads begin.
            if (context.Request.Path.Value!.Contains("/AssetBundles/", StringComparison.Ordinal))
            {
                context.Response.StatusCode = 503;
                return;
            }
            // The bytes are passed on unchanged, as the manifest must still match its signature.
            await context.Response.Body.WriteAsync(await proxy.GetByteArrayAsync($"{_world.Server.BaseUrl}{context.Request.Path}"));
        });

        // Both as host and port, the form that means plain http.
        var run = Boot(hosts: [$"{manifestsOnly.Root["http://".Length..]}/download/orbweald/{ContentWorld.AppVersion}", good]);

        Assert.True(run.Completed);
        // Moving on to the next server is a matter for the log only: no failure is reported and no
        // continue query is needed.
        Assert.Empty(run.Errors);
        AssertLoaded(("ui_p/hello", "hello v2"));
        Assert.Contains(run.Log.Messages(LogLevel.Warning), m => m.StartsWith("The bundle 'ui_p' could not be fetched from", StringComparison.Ordinal) && m.EndsWith("trying the next update server.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_new_in_the_server_generation_is_downloaded_beside_the_cached_ones()
    {
        _world.BuildShipped(_v1, version: 1);
        _world.BuildRemote(_v1, version: 1);
        Boot();
        HUResources.RemoveAllAssetBundle(false);
        var v3 = _world.Source("v3", new()
        {
            ["ui_p"] = new() { ["hello.txt"] = "hello v1", ["same.txt"] = "unchanged" },
            ["data_p"] = new() { ["numbers.txt"] = "1 2 3" },
            ["extra_p"] = new() { ["more.txt"] = "more" },
        });
        var built = _world.BuildRemote(v3, version: 2);

        var run = Boot();

        // The bundles ui_p and data_p are the same as in v1 and come from the cache, while extra_p
        // is the third bundle and has to be downloaded.
        Assert.Equal(2, run.Log.Entries.Count(e => e.Message == "local cache"));
        Assert.Equal([(1, 3), (2, 3), (3, 3)], run.Progress);
        Assert.True(run.Completed);
        Assert.Equal(built.Bundles.Select(b => b.Name), ManifestText.Read(run.Version)!.Items!.Keys);
        AssertLoaded(("extra_p/more", "more"), ("ui_p/hello", "hello v1"));
    }

    /// <summary>
    /// The shipped content moves from version 1 to 3. With the server at 3 as well, the local pass
    /// is enough; with the server at 4, the remote pass must follow.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Newer_shipped_content_clears_the_cache_and_loads_the_shipped_content(int remoteVersion, bool thenRemote)
    {
        var withOld = _world.Source("v1-old", new()
        {
            ["ui_p"] = new() { ["hello.txt"] = "hello v1" },
            ["old_p"] = new() { ["gone.txt"] = "gone" },
        });
        _world.BuildShipped(withOld, version: 1);
        _world.BuildRemote(withOld, version: 1);
        Boot();
        HUResources.RemoveAllAssetBundle(false);
        var cache = new BundleCache(Path.Combine(_world.DataFolder, BundleCache.FolderName));
        // Makes sure that old_p was cached to begin with, since finding it gone later would
        // otherwise prove nothing.
        Assert.NotEmpty(cache.GetCachedVersions("old_p"));
        _world.BuildShipped(_v2, version: 3);
        _world.BuildRemote(_v2, version: remoteVersion);

        var run = Boot();

        Assert.True(run.Log.Contains("ClearCache"));
        Assert.Empty(cache.GetCachedVersions("old_p"));
        Assert.Equal(!thenRemote, run.Log.Contains("Load From Local"));
        Assert.Equal(thenRemote, run.Log.Contains("Load From Remote"));
        // In the remote case both bundles count as cached although the cache was cleared, because
        // the shipped version 3 has the same content and was loaded into it first.
        Assert.Equal(thenRemote ? 2 : 0, run.Log.Entries.Count(e => e.Message == "local cache"));
        Assert.Equal(remoteVersion, ManifestText.Read(run.Version)!.Version);
        Assert.False(HUResources.Contains("old_p"));
        AssertLoaded(("ui_p/hello", "hello v2"), ("data_p/numbers", "1 2 3"));
    }

    [Fact]
    public void A_first_install_older_than_the_server_loads_the_shipped_content_then_the_changes()
    {
        _world.BuildShipped(_v1, version: 1);
        _world.BuildRemote(_v2, version: 2);

        var run = Boot();

        // The shipped content is loaded first in this case too, but the log names only the remote
        // pass.
        Assert.False(run.Log.Contains("Load From Local"));
        Assert.True(run.Log.Contains("Load From Remote"));
        Assert.Equal(1, run.Log.Entries.Count(e => e.Message == "local cache"));
        // The first pair of reports is the shipped pass and the second pair the remote pass, which
        // counts from 1 again.
        Assert.Equal([(1, 2), (2, 2), (1, 2), (2, 2)], run.Progress);
        Assert.Equal(2, ManifestText.Read(run.Version)!.Version);
        AssertLoaded(("ui_p/hello", "hello v2"));
    }
}

/// <summary>
/// Both boot test classes join this collection, so xUnit runs them one after the other and not
/// beside other collections. They share static state such as the loaded bundles, so a new class
/// that runs boots needs to join it as well.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BootCollection
{
    public const string Name = "boot statics";
}
