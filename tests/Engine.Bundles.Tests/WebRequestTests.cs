/*
 * Checks WebRequest end to end: cached and uncached bundles, HTTP and connection errors, headers,
 * forms, timeouts and local files. Most tests start a TestHost and a loopback server, publish a
 * file and pass the request to Run, which sends it and steps frames until it is done. The cache
 * belongs to the host's data folder, and its entries are found by bundle name and content hash.
 * Several tests take the server away midway to prove where an answer came from.
 */
using System.Collections;
using System.Text;
using Engine.Core;
using Engine.Testing;
using Engine.Web;

namespace Engine.Bundles.Tests;

public class WebRequestTests
{
    [Fact]
    public async Task A_cached_bundle_comes_from_the_server_once_then_from_the_cache_with_the_server_gone()
    {
        using var host = new TestHost();
        var served = await ServedContent.StartAsync();
        var file = SampleBundles.Ui();
        var hash = served.Publish("ui_p", file);
        var url = served.BundleUrl("ui_p");

        using (var first = host.Run(WebRequest.GetBundle(url, hash, crc: 12345)))
        {
            Assert.Equal(WebRequestResult.Success, first.Result);
            Assert.Equal((ulong)file.Length, first.DownloadedBytes);
            Assert.Equal("ui_p", first.Bundle!.Name);
            first.Bundle.Unload(false);
        }
        Assert.True(BundleCache.Current.IsCached("ui_p", hash));

        // Disposed here and not at the end of the test, because the next request must find no
        // server and can succeed only from the cache.
        await served.DisposeAsync();
        using var second = host.Run(WebRequest.GetBundle(url, hash));
        Assert.Null(second.Error);
        Assert.Equal("hello", second.Bundle!.LoadAsset<TextAsset>("ui_p/config")!.Text);

        // Another content hash is not in the cache, and the server is gone.
        using var other = host.Run(WebRequest.GetBundle(url, ContentHash.Compute("other"u8)));
        // Same URL and bundle name, so only the hash keeps the cached copy from being used; the
        // request goes to the network and fails.
        Assert.True(other.IsNetworkError);
    }

    [Fact]
    public async Task After_a_newer_version_is_fetched_dropping_the_others_leaves_only_it()
    {
        using var host = new TestHost();
        await using var served = await ServedContent.StartAsync();
        var v1 = served.Publish("data_p", TestBundles.OfSize("data_p", 100));
        host.Run(WebRequest.GetBundle(served.BundleUrl("data_p"), v1)).Dispose();
        // Replaces the file behind the same URL. The cache still keeps both versions, since each
        // is stored under its own hash.
        var v2 = served.Publish("data_p", TestBundles.OfSize("data_p", 200));
        using var request = host.Run(WebRequest.GetBundle(served.BundleUrl("data_p"), v2));
        Assert.Equal(2, BundleCache.Current.GetCachedVersions("data_p").Count);

        Assert.True(BundleCache.Current.ClearOtherCachedVersions("data_p", v2));

        Assert.Equal([v2], BundleCache.Current.GetCachedVersions("data_p"));
        // Cached files are named after their hash. Besides the kept version only the QuickCheck
        // file remains, so clearing removed the older bundle and left no temporary files.
        Assert.Equal(new HashSet<string?> { v2.ToString(), QuickCheck.FileName }, host.CacheFiles().Select(Path.GetFileName).ToHashSet());
    }

    [Fact]
    public async Task An_http_error_status_is_told_apart_from_no_answer()
    {
        using var host = new TestHost();
        await using var served = await ServedContent.StartAsync();

        // A plain request and a bundle request must report a 404 alike: the server did answer, so
        // it is an HTTP error with a status code and not a network error.
        foreach (var request in new[] { WebRequest.Get(served.Url("missing.txt")), WebRequest.GetBundle(served.BundleUrl("missing_p"), ContentHash.Compute("x"u8)) })
        {
            using var done = host.Run(request);
            Assert.True(done.IsHttpError);
            Assert.False(done.IsNetworkError);
            Assert.Equal(404, done.ResponseCode);
            Assert.Equal("HTTP/1.1 404 Not Found", done.Error);
            Assert.Null(done.Bundle);
        }

        var refusedUrl = served.Url("UpdateManifest.txt");
        // Stopping the server closes its port, so the connection itself fails; with no answer
        // there is no status, and ResponseCode stays 0.
        await served.Server.StopAsync();
        using var refused = host.Run(WebRequest.Get(refusedUrl));
        Assert.True(refused.IsNetworkError);
        Assert.False(refused.IsHttpError);
        Assert.StartsWith("Cannot connect to destination host", refused.Error);
        Assert.Equal(0, refused.ResponseCode);
    }

    [Fact]
    public async Task An_https_address_of_a_server_that_speaks_plain_http_is_a_network_error_that_says_so()
    {
        using var host = new TestHost();
        await using var served = await ServedContent.StartAsync();
        // Changing the scheme keeps the explicit port, so the TLS handshake goes to the port that
        // speaks plain HTTP.
        var url = new UriBuilder(served.Url("UpdateManifest.txt")) { Scheme = Uri.UriSchemeHttps }.Uri;

        using var done = host.Run(WebRequest.Get(url.ToString()));

        Assert.True(done.IsNetworkError);
        // Only the start and the end of the message are compared; the part in parentheses is left
        // open.
        Assert.StartsWith($"Cannot connect to destination host: no secure connection to {url.Authority} (", done.Error);
        Assert.EndsWith("); check that the server speaks https on that port.", done.Error);
    }

    [Fact]
    public async Task Head_gives_the_length_header_and_an_answer_without_one_has_none()
    {
        using var host = new TestHost();
        await using var served = await ServedContent.StartAsync();
        var file = SampleBundles.Ui();
        served.Publish("ui_p", file);

        using var head = host.Run(WebRequest.Head(served.BundleUrl("ui_p")));
        // The odd casing is deliberate: header names are looked up without regard to case. Bytes
        // is empty and not null, because a HEAD answer has no body.
        Assert.Equal(file.Length.ToString(), head.GetResponseHeader("CONTENT-LENGTH"));
        Assert.Empty(head.Bytes!);

        // A raw server is used to send a head with no Content-Length at all; the missing header
        // reads as null and the request still succeeds.
        using var bare = new RawHttpServer("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
        using var noLength = host.Run(WebRequest.Head(bare.Url));
        Assert.Equal(WebRequestResult.Success, noLength.Result);
        Assert.Null(noLength.GetResponseHeader("Content-Length"));
    }

    /// <summary>
    /// The flag tells whether the request expects the hash of the bytes actually served. In the
    /// first two rows it does, so the hash check passes and loading has to find the damage; in the
    /// third a sound bundle fails on its hash alone.
    /// </summary>
    public static TheoryData<string, byte[], bool> DamagedBundles()
    {
        var file = SampleBundles.Ui();
        return new()
        {
            { "cannot be loaded", file[..(file.Length / 2)], true },
            { "cannot be loaded", "<html>not a bundle</html>"u8.ToArray(), true },
            { "content hash", file, false },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedBundles))]
    public async Task A_damaged_or_mismatched_bundle_fails_to_load_and_is_not_stored(string expected, byte[] served, bool hashMatchesServedBytes)
    {
        using var host = new TestHost();
        await using var server = await ServedContent.StartAsync();
        var hash = server.Publish("ui_p", served);
        if (!hashMatchesServedBytes)
            hash = ContentHash.Compute("what the manifest says"u8);

        using var request = host.Run(WebRequest.GetBundle(server.BundleUrl("ui_p"), hash));
        // Without a hash there is nothing to compare, so the sound bundle of the third row loads
        // here while the two damaged ones still fail. That is why the last assertion expects the
        // flag itself.
        using var uncached = host.Run(WebRequest.GetBundle(server.BundleUrl("ui_p")));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // A DataProcessingError also counts as IsNetworkError, so callers that test only that
        // property notice bad content too.
        Assert.True(request.IsNetworkError);
        Assert.Contains(expected, request.Error);
        Assert.Null(request.Bundle);
        Assert.Empty(host.CacheFiles());
        Assert.Equal(hashMatchesServedBytes, uncached.IsNetworkError);
    }

    [Fact]
    public async Task A_damaged_cached_copy_is_dropped_and_fetched_again()
    {
        using var host = new TestHost();
        await using var served = await ServedContent.StartAsync();
        var hash = served.Publish("ui_p", SampleBundles.Ui());
        host.Run(WebRequest.GetBundle(served.BundleUrl("ui_p"), hash)).Dispose();
        var path = BundleCache.Current.PathOf("ui_p", hash);
        // Cuts the cached file to its first 100 bytes while its name still claims the full hash,
        // so the damage can be found only by reading the file.
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..100]);

        using var again = host.Run(WebRequest.GetBundle(served.BundleUrl("ui_p"), hash));

        Assert.Equal(WebRequestResult.Success, again.Result);
        // The file at the same path is whole again, so the fresh download replaced the damaged
        // copy.
        Assert.Equal(SampleBundles.Ui(), File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/escape")]
    [InlineData("..")]
    [InlineData("a/../../escape")]
    public async Task A_hostile_bundle_name_is_refused_and_nothing_is_written(string name)
    {
        using var host = new TestHost();
        await using var served = await ServedContent.StartAsync();
        // Published under a harmless name and with its true hash, so the download could succeed
        // and only the cache name passed below gives a reason to refuse.
        var hash = served.Publish("escape", TestBundles.OfSize("escape", 10));

        using var request = host.Run(WebRequest.GetBundle(served.BundleUrl("escape"), new CachedBundle(name, hash)));

        Assert.True(request.IsNetworkError);
        Assert.Contains("refused", request.Error);
        Assert.Empty(host.CacheFiles());
        Assert.DoesNotContain(Directory.EnumerateFiles(host.Folder, "*", SearchOption.AllDirectories), f => f.Contains("escape"));
    }

    [Fact]
    public async Task The_cache_survives_a_restart()
    {
        // The folder belongs to the test and outlives both hosts. The first host is disposed
        // before the second starts, so the second knows only what is on disk.
        using var data = new TempFolder();
        var served = await ServedContent.StartAsync();
        var hash = served.Publish("ui_p", SampleBundles.Ui());
        using (var before = new TestHost(o => o with { DataFolder = data.Path }))
            before.Run(WebRequest.GetBundle(served.BundleUrl("ui_p"), hash)).Dispose();
        await served.DisposeAsync();

        using var after = new TestHost(o => o with { DataFolder = data.Path });
        using var request = after.Run(WebRequest.GetBundle(served.BundleUrl("ui_p"), hash));

        Assert.Equal(WebRequestResult.Success, request.Result);
        // Config, icons, hud, panel and menu; the three sprites inside the texture and the atlas
        // are not counted as assets of their own.
        Assert.Equal(5, request.Bundle!.AssetNames.Count);
    }

    [Fact]
    public async Task A_form_goes_url_encoded_with_text_only_and_multipart_with_bytes()
    {
        using var host = new TestHost();
        await using var echo = await EchoServer.StartAsync();
        // A form with text fields alone is sent URL-encoded: the space in "a b&c" becomes a plus
        // and the ampersand %26, so it cannot be read as a field separator. One piece of binary
        // data, as in the second form, switches the whole form to multipart.
        var text = new WebForm();
        text.AddField("name", "a b&c");
        text.AddField("level", 3);
        var mixed = new WebForm();
        mixed.AddField("name", "x");
        mixed.AddBinaryData("shot", "PNGDATA"u8.ToArray(), "shot.png", "image/png");

        using var plain = host.Run(WebRequest.Post(echo.Url, text));
        using var multi = host.Run(WebRequest.Post(echo.Url, mixed));

        Assert.Equal("application/x-www-form-urlencoded\n\nname=a+b%26c&level=3", plain.Text);
        // Only the prefix is compared, as the boundary that follows is not fixed by the test.
        Assert.StartsWith("multipart/form-data; boundary=", multi.Text);
        Assert.Contains("filename=shot.png", multi.Text);
        Assert.Contains("Content-Type: image/png", multi.Text);
        Assert.Contains("PNGDATA", multi.Text);
    }

    [Fact]
    public void A_request_without_an_answer_times_out_on_the_host_clock()
    {
        using var host = new TestHost();
        using var silent = new RawHttpServer(answer: null);
        var request = WebRequest.Post(silent.Url, new WebForm());
        request.Timeout = 10;
        request.SendWebRequest();

        // At 60 frames a second these 540 frames make 9 seconds, just short of the timeout of 10.
        // The next 120 reach 11 seconds, so the timeout must fall in between, however fast the
        // frames really run.
        Assert.False(host.Host.StepUntil(() => request.IsDone, maxFrames: 9 * 60));
        Assert.True(host.Host.StepUntil(() => request.IsDone, maxFrames: 2 * 60));

        Assert.True(request.IsNetworkError);
        Assert.Equal("Request timeout", request.Error);
        request.Dispose();
    }

    [Fact]
    public void Content_folder_and_file_addresses_are_read_from_disk_by_a_frame_routine()
    {
        using var host = new TestHost();
        Directory.CreateDirectory(App.ContentPath);
        var manifest = Path.Combine(App.ContentPath, "UpdateManifest.txt");
        // The byte order mark takes 3 bytes and the JSON 13. DownloadedBytes therefore says 16,
        // while Text comes without the mark.
        File.WriteAllBytes(manifest, [.. Encoding.UTF8.Preamble, .. "{\"Version\":1}"u8]);
        var jar = $"jar:file://{App.DataPath}!/assets/";
        var reader = new SceneObject("reader").AddComponent<Reader>();

        var results = new List<WebRequest>();
        // The same file addressed in three ways: a jar address, a plain path and a file URI. Each
        // must give the same text and byte count, and status 200 although no HTTP server is
        // involved.
        foreach (var url in new[] { jar + "UpdateManifest.txt", manifest, new Uri(manifest).AbsoluteUri })
            reader.StartRoutine(reader.Read(url, results));
        Assert.True(host.Host.StepUntil(() => results.Count == 3, TimeSpan.FromSeconds(10)));

        Assert.All(results, r => Assert.Equal(("{\"Version\":1}", 200L, 16UL), (r.Text, r.ResponseCode, r.DownloadedBytes)));
        // The jar prefix maps to the content folder, and an address that climbs out of it with
        // ".." is refused with an error of its own, distinct from that of a missing file.
        using var outside = host.Run(WebRequest.Get(jar + "../../etc/passwd"));
        Assert.Contains("outside the content folder", outside.Error);
        using var missing = host.Run(WebRequest.Get(jar + "nothing.txt"));
        Assert.True(missing.IsNetworkError);
        Assert.Contains("nothing.txt", missing.Error);
    }

    /// <summary>
    /// Lets the test wait for requests from a frame routine, as a component would, instead of
    /// through Run.
    /// </summary>
    private sealed class Reader : Behaviour
    {
        public IEnumerator Read(string url, List<WebRequest> results)
        {
            var request = WebRequest.Get(url);
            // Yielding the sent request suspends the routine until it is done, so the list holds
            // finished requests only, in the order they finish.
            yield return request.SendWebRequest();
            results.Add(request);
        }
    }
}
