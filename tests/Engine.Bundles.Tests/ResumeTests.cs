/*
 * Checks what happens to a bundle download that breaks off: the bytes received stay in a partial
 * file named after bundle and content hash, and a later request asks the server only for what
 * follows them. One test breaks a real transfer by disposing the server midway; the others plant a
 * partial file with WritePartial and then look at the request, the server's log and the cache.
 * Served hides whether nginx or the update server delivers the files that Put lays out. A finished
 * file counts only once its content hash matches, so a bad partial file ends in a refusal and not
 * in a cached bundle.
 */
using Engine.Testing;
using UpdateServer;

namespace Engine.Bundles.Tests;

/// <summary>Bundle downloads that were cut off pick up where they ended, only ever for the same content hash.</summary>
public class ResumeTests
{
    // Big enough that a held-back download still has seconds to go when the test cuts it off,
    // however late a busy machine lets the test get there.
    private const int Size = 4 * 1024 * 1024;

    /// <summary>
    /// At 256 KiB a second the 4 MiB payload needs about 16 seconds and the cut at 128 KiB comes
    /// after about half a second, so the server goes while most of the file is still missing. The
    /// third row cuts 256 KiB past HeldInMemory, which is what makes the on-disk check in the test
    /// run.
    /// </summary>
    public static TheoryData<string, int, int, bool> Servers() => new()
    {
        // server, bytes a second, bytes in when the server goes, stored only (never loaded)
        { "nginx", 256 * 1024, 128 * 1024, false },
        { "update server", 256 * 1024, 128 * 1024, false },
        // past what is held in memory: streaming into the partial file by then
        { "nginx", 512 * 1024, PendingBundle.HeldInMemory + 256 * 1024, false },
        { "update server", 256 * 1024, 128 * 1024, true },
    };

    /// <summary>
    /// Runs the same request twice against two servers over one folder: the slow one is taken away
    /// mid-transfer, the second one completes the file. The expected sizes come from the partial
    /// file as found, because where exactly the cut falls varies from run to run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_download_cut_off_mid_way_leaves_a_partial_file_and_the_next_one_fetches_only_the_rest(string kind, int bytesPerSecond, int cutAfter, bool storeOnly)
    {
        using var host = new TestHost();
        using var root = new TempFolder();
        var file = TestBundles.OfSize("big_p", Size);
        var hash = ContentHash.Compute(file);
        Put(root, "big_p", file);

        var slow = await Served.StartAsync(kind, root.Path, bytesPerSecond);
        var first = storeOnly ? WebRequest.StoreBundle(slow.BundleUrl("big_p"), hash) : WebRequest.GetBundle(slow.BundleUrl("big_p"), hash);
        first.SendWebRequest();
        // Steps frames only until more than cutAfter bytes are in, so the request is still running
        // when the server is disposed below.
        Assert.True(host.Host.StepUntil(() => first.DownloadedBytes > (ulong)cutAfter, TimeSpan.FromSeconds(20)));
        if (cutAfter > PendingBundle.HeldInMemory)
        {
            // Already on disk, as a killed shell would leave it.
            Assert.True(new FileInfo(BundleCache.Current.PartialPathOf("big_p", hash)).Length > PendingBundle.HeldInMemory);
        }
        await slow.DisposeAsync();
        // The request has to notice the lost connection by itself; it must end as a network error
        // within 20 seconds and not hang.
        Assert.True(host.Host.StepUntil(() => first.IsDone, TimeSpan.FromSeconds(20)));
        Assert.True(first.IsNetworkError, first.Error);
        first.Dispose();

        var cache = BundleCache.Current;
        var partial = new FileInfo(cache.PartialPathOf("big_p", hash));
        // At least one byte and at most all but one: an empty partial file would leave nothing to
        // resume, a full one nothing to fetch.
        Assert.InRange(partial.Length, 1, file.Length - 1);
        // The counter is read after Dispose, so it has to keep its value. Equality means that each
        // byte counted as downloaded also reached the disk, including those that were still in
        // memory at the cut.
        Assert.Equal((long)first.DownloadedBytes, partial.Length);
        Assert.Equal(file[..(int)partial.Length], File.ReadAllBytes(partial.FullName));
        // A partial file must not show up as a cached version, or a later request would take the
        // torn file for a whole bundle.
        Assert.Empty(cache.GetCachedVersions("big_p"));

        await using var fast = await Served.StartAsync(kind, root.Path);
        using var second = host.Run(storeOnly ? WebRequest.StoreBundle(fast.BundleUrl("big_p"), hash) : WebRequest.GetBundle(fast.BundleUrl("big_p"), hash));

        Assert.Null(second.Error);
        // DownloadedBytes counts what this request transferred, not the size of the bundle: with
        // 200000 bytes already on disk it is file.Length - 200000.
        Assert.Equal((ulong)(file.Length - partial.Length), second.DownloadedBytes);
        Assert.Equal(file, File.ReadAllBytes(cache.PathOf("big_p", hash)));
        // A stored bundle is never loaded, so Bundle is null there; the file in the cache is the
        // same in both cases.
        Assert.Equal(storeOnly ? null : "big_p", second.Bundle?.Name);
        Assert.False(File.Exists(partial.FullName));
        // Only nginx offers a request log here. Assert.Single also rules out an extra request,
        // such as a whole download before or after the ranged one.
        if (fast.Nginx is { } nginx)
            Assert.Equal($"206 bytes={partial.Length}- {file.Length - partial.Length} /AssetBundles/big_p", Assert.Single(nginx.Requests(atLeast: 1)));
    }

    /// <summary>
    /// HALF and MORE are placeholders for byte counts that the test fills in, and a bar separates
    /// successive requests. In the third row the partial file is one byte longer than the bundle,
    /// so the range starts past the end, the server answers 416, and a second request without a
    /// range fetches everything.
    /// </summary>
    public static TheoryData<string, bool, string, string> Partials() => new()
    {
        // what the partial file holds, whether the server honours Range, what the server logs, what follows
        { "the first half", true, "206 bytes=HALF-", "resumed" },
        { "the first half", false, "200 bytes=HALF-", "whole" },
        { "the whole file and more", true, "416 bytes=MORE-|200 -", "whole" },
        { "wrong bytes", true, "206 bytes=HALF-", "refused" },
    };

    [Theory]
    [MemberData(nameof(Partials))]
    public void What_a_partial_file_leads_to_depends_on_the_server_and_the_final_hash_check(string partial, bool ranges, string logged, string outcome)
    {
        using var host = new TestHost();
        using var root = new TempFolder();
        var file = TestBundles.OfSize("big_p", Size);
        var hash = ContentHash.Compute(file);
        Put(root, "big_p", file);
        int half = file.Length / 2;
        var cache = BundleCache.Current;
        // The wrong bytes have the length of a true first half, so the server happily sends the
        // second half and only the final hash check can reveal the mix.
        cache.WritePartial("big_p", hash, partial switch
        {
            "the first half" => file[..half],
            "wrong bytes" => new byte[half],
            _ => [.. file, 1],
        });
        using var nginx = new NginxServer(root.Path, ranges: ranges);
        var url = $"{nginx.BaseUrl}/AssetBundles/big_p";

        using var request = host.Run(WebRequest.GetBundle(url, hash));

        var expected = logged.Replace("HALF", half.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("MORE", (file.Length + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal).Split('|');
        // Keeps the first two fields of each log line, status and range, and drops size and path;
        // "206 bytes=1000- 500 /x" becomes "206 bytes=1000-".
        Assert.Equal(expected, nginx.Requests(atLeast: expected.Length).Select(r => string.Join(' ', r.Split(' ').Take(2))));
        // Holds for every outcome: the partial file has become the bundle, been replaced or been
        // thrown away.
        Assert.False(File.Exists(cache.PartialPathOf("big_p", hash)));
        if (outcome == "refused")
        {
            Assert.True(request.IsNetworkError);
            Assert.Contains("content hash", request.Error, StringComparison.Ordinal);
            Assert.Empty(cache.GetCachedVersions("big_p"));
            // A refusal must not repeat itself. With the bad partial file gone, the same request
            // starts from byte 0 and succeeds, which the full byte count shows.
            using var again = host.Run(WebRequest.GetBundle(url, hash));
            Assert.Null(again.Error);
            Assert.Equal((ulong)file.Length, again.DownloadedBytes);
            return;
        }
        Assert.True(request.Error is null, request.Error);
        Assert.Equal((ulong)(outcome == "resumed" ? file.Length - half : file.Length), request.DownloadedBytes);
        Assert.Equal(file, File.ReadAllBytes(cache.PathOf("big_p", hash)));
    }

    /// <summary>
    /// The shifts are added to the length of the partial file, except int.MinValue, which stands
    /// for byte 0 of the bundle. With a half of 150000, the second row announces and sends from
    /// 149999; the third announces 150001 but sends from 150000, so header and bytes disagree.
    /// </summary>
    public static TheoryData<string, int, int, bool> WrongRanges() => new()
    {
        // what the 206 says, where its range says it starts and where its bytes start (from the end of the partial file), whether the bundle is stored
        { "the whole file, from byte 0", int.MinValue, int.MinValue, true },
        { "a range from one byte early, with those bytes", -1, -1, false },
        { "a range from one byte late, with the rest", 1, 0, false },
    };

    [Theory]
    [MemberData(nameof(WrongRanges))]
    public void A_partial_answer_that_does_not_start_where_the_partial_file_ends_is_never_appended(string answer, int rangeShift, int bytesShift, bool stored)
    {
        using var host = new TestHost();
        var file = TestBundles.OfSize("big_p", 300_000);
        var hash = ContentHash.Compute(file);
        int half = file.Length / 2;
        var cache = BundleCache.Current;
        cache.WritePartial("big_p", hash, file[..half]);
        int rangeStart = rangeShift == int.MinValue ? 0 : half + rangeShift;
        var body = file[(bytesShift == int.MinValue ? 0 : half + bytesShift)..];
        // The head is written by hand so that range and body can contradict each other.
        // Content-Length matches the body in each row, so the answer itself arrives complete and
        // only its position is wrong.
        using var server = RawHttpServer.Answering(async stream =>
        {
            var head = $"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes {rangeStart}-{file.Length - 1}/{file.Length}\r\nContent-Length: {body.Length}\r\n\r\n";
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(body);
        });

        using var request = host.Run(WebRequest.GetBundle(server.Url, new CachedBundle("big_p", hash)));

        Assert.False(File.Exists(cache.PartialPathOf("big_p", hash)), answer);
        // An answer that starts at byte 0 holds the whole bundle and can replace the partial file.
        // The other two fail on the content hash and leave neither a partial file nor a cached
        // version.
        if (stored)
        {
            Assert.True(request.Error is null, $"{answer}: {request.Error}");
            Assert.Equal((ulong)file.Length, request.DownloadedBytes);
            Assert.Equal(file, File.ReadAllBytes(cache.PathOf("big_p", hash)));
        }
        else
        {
            Assert.True(request.IsNetworkError, $"{answer}: taken as {request.Result}");
            Assert.Contains("content hash", request.Error, StringComparison.Ordinal);
            Assert.Empty(cache.GetCachedVersions("big_p"));
        }
    }

    [Fact]
    public void A_partial_file_of_another_content_hash_is_never_resumed_from()
    {
        using var host = new TestHost();
        using var root = new TempFolder();
        var file = TestBundles.OfSize("big_p", Size);
        var hash = ContentHash.Compute(file);
        Put(root, "big_p", file);
        var older = ContentHash.Compute("older"u8);
        // These 1000 bytes would even fit the requested bundle, but they are filed under the other
        // hash, so the request must not use them: the log shows no range and the full length is
        // fetched.
        BundleCache.Current.WritePartial("big_p", older, file[..1000]);
        using var nginx = new NginxServer(root.Path);

        using var request = host.Run(WebRequest.GetBundle($"{nginx.BaseUrl}/AssetBundles/big_p", hash));

        Assert.Null(request.Error);
        Assert.Equal((ulong)file.Length, request.DownloadedBytes);
        Assert.StartsWith("200 -", Assert.Single(nginx.Requests(atLeast: 1)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes to the AssetBundles folder under the root, the place that the URLs for both servers
    /// point to.
    /// </summary>
    private static void Put(TempFolder root, string name, byte[] file)
    {
        Directory.CreateDirectory(root.Combine("AssetBundles"));
        File.WriteAllBytes(root.Combine("AssetBundles", name), file);
    }

    /// <summary>nginx or the update server over the same folder.</summary>
    private sealed class Served : IAsyncDisposable
    {
        /// <summary>
        /// Exactly one of this and Nginx is set; StartAsync is the only caller of the constructor
        /// and passes null for the other.
        /// </summary>
        private readonly ContentServer? _update;

        private Served(NginxServer? nginx, ContentServer? update)
        {
            Nginx = nginx;
            _update = update;
        }

        public NginxServer? Nginx { get; }

        /// <summary>
        /// Any kind other than "nginx" starts the update server. Port 0 lets the system pick a free
        /// port, so the address is known only from BaseUrl after the start.
        /// </summary>
        public static async Task<Served> StartAsync(string kind, string root, long bytesPerSecond = 0) => kind == "nginx"
            ? new Served(new NginxServer(root, bytesPerSecond), null)
            : new Served(null, await ContentServer.StartAsync(new UpdateServerOptions { Root = root, Port = 0, BytesPerSecond = bytesPerSecond }));

        public string BundleUrl(string name) => Nginx is not null
            ? $"{Nginx.BaseUrl}/AssetBundles/{name}"
            : $"{_update!.BaseUrl}{ContentServer.PathPrefix}AssetBundles/{name}";

        /// <summary>
        /// In the cut-off test this is the cut itself: disposing the server while it still sends
        /// breaks the open transfer.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Nginx?.Dispose();
            if (_update is not null)
                await _update.DisposeAsync();
        }
    }
}
