/*
 * Starts the content server on a free port over a temporary folder and checks what comes back over
 * real HTTP: built bundles, refused paths, links, ranges and throttled downloads. Most requests go
 * through one shared HttpClient; paths that such a client would tidy up go through RawGetAsync,
 * which writes the request by hand. Two tests build SampleSource content into the folder the
 * server maps to a version, so there the server has to start before the build. Requests made
 * through the engine need a TestHost, whose frames Run steps until they end. The signal test runs
 * the server as a separate process instead.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using ContentBuilder;
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;
using Settings;
using UpdateServer;

namespace Tools.Tests;

public class UpdateServerTests
{
    /// <summary>
    /// Shared by the tests, which is fine for concurrent requests. Its Uri resolves ".." before
    /// sending, so it can't carry the traversal paths below.
    /// </summary>
    private static readonly HttpClient s_http = new();

    [Fact]
    public async Task Built_content_is_served_under_the_update_path_with_its_length()
    {
        using var folder = new TempFolder();
        // The root has to exist before the start: StartAsync throws DirectoryNotFoundException for
        // a missing one.
        Directory.CreateDirectory(folder.Combine("root"));
        await using var server = await ContentServer.StartAsync(new UpdateServerOptions { Root = folder.Combine("root"), Port = 0 });
        // The output folder comes from the running server, so content published after the start
        // must be served without a restart.
        var result = Builder.Build(SampleSource.Options(folder, SampleSource.Write(folder)) with { OutputFolder = server.ContentFolderFor("1.0.0") });
        var url = $"http://{server.UpdateUrlFor("1.0.0")}/{Delivery.PlatformFolder}/";

        Assert.StartsWith("127.0.0.1:", server.UpdateUrlFor("1.0.0"));
        Assert.Equal(await File.ReadAllBytesAsync(result.ManifestPath), await s_http.GetByteArrayAsync(url + "UpdateManifest.txt"));
        // HEAD brings the headers without a body, so the announced length is compared with the
        // size the builder recorded. Bundles[0] has to be ui_p for this to match.
        using var head = await s_http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url + "AssetBundles/ui_p"));
        Assert.Equal(result.Bundles[0].Size, head.Content.Headers.ContentLength);
        Assert.Equal("application/octet-stream", head.Content.Headers.ContentType!.MediaType);
        // The posted path exists, so the refusal is about the method and not about a missing file.
        using var post = await s_http.PostAsync(url + "UpdateManifest.txt", new StringContent("x"));
        Assert.Equal(405, (int)post.StatusCode);
    }

    /// <summary>
    /// Covers ".." written plainly and as %2e%2e, separators escaped as %2f (slash) and %5c
    /// (backslash), a dot file, the bare folder, a path without the prefix, and a double slash
    /// whose rest would be an absolute path if it were joined to the root carelessly.
    /// </summary>
    [Theory]
    [InlineData("/download/orbweald/../secret.txt")]
    [InlineData("/download/orbweald/%2e%2e/secret.txt")]
    [InlineData("/download/orbweald/..%2fsecret.txt")]
    [InlineData("/download/orbweald/..%5csecret.txt")]
    [InlineData("/download/orbweald/.hidden")]
    [InlineData("/download/orbweald/")]
    [InlineData("/secret.txt")]
    [InlineData("/download/orbweald//etc/passwd")]
    public async Task Paths_that_are_not_plain_names_below_the_root_are_not_found(string path)
    {
        using var folder = new TempFolder();
        // The secret lies beside the root, exactly one ".." away, and .hidden really exists inside
        // it, so a refusal can't be explained by an absent file.
        File.WriteAllText(folder.Combine("secret.txt"), "secret");
        Directory.CreateDirectory(folder.Combine("root"));
        File.WriteAllText(folder.Combine("root", ".hidden"), "hidden");
        await using var server = await ContentServer.StartAsync(new UpdateServerOptions { Root = folder.Combine("root"), Port = 0 });

        var answer = await RawGetAsync(server.Port, path);

        // Any 4xx status passes, 400 as well as 404.
        Assert.StartsWith("HTTP/1.1 4", answer);
        // The requested path may itself contain "secret" or "hidden", so an echo of it is removed
        // first; what remains could only come from the file.
        Assert.DoesNotContain("secret", answer.Replace(path, ""));
        Assert.DoesNotContain("hidden", answer.Replace(path, ""));
    }

    /// <summary>
    /// A null served expects 404; otherwise it is the exact body.
    /// </summary>
    [Theory]
    [InlineData("outside/secret.txt", null)] // a link to a folder outside the root
    [InlineData("passwd", null)] // a link to a file outside the root
    [InlineData("sneaky/secret.txt", null)] // a link inside the root that leads out through another
    [InlineData("loop", null)]
    [InlineData("alias.txt", "inside, and long enough to differ from its link")] // a link to a file inside: the file's own bytes and length
    [InlineData("versions/current/inside.txt", "inside, and long enough to differ from its link")] // a folder link inside the root
    public async Task Links_serve_only_regular_files_whose_real_path_is_below_the_root(string path, string? served)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.Combine("secret.txt"), "secret");
        var real = folder.Combine("real-root");
        Directory.CreateDirectory(Path.Combine(real, "versions", "1"));
        // The text has 47 characters while the target of alias.txt, "inside.txt", has 10, so a
        // length taken from the link itself would show up as a wrong Content-Length.
        File.WriteAllText(Path.Combine(real, "inside.txt"), "inside, and long enough to differ from its link");
        File.CreateSymbolicLink(Path.Combine(real, "outside"), folder.Path);
        File.CreateSymbolicLink(Path.Combine(real, "passwd"), folder.Combine("secret.txt"));
        // A relative target counts from the link's own folder: real-root/versions plus "../.." is
        // the temporary folder. The next link points at this one, so sneaky/secret.txt looks local
        // at its first hop and reaches the secret only at the second.
        File.CreateSymbolicLink(Path.Combine(real, "versions", "up"), "../..");
        File.CreateSymbolicLink(Path.Combine(real, "sneaky"), "versions/up");
        File.CreateSymbolicLink(Path.Combine(real, "loop"), "loop");
        File.CreateSymbolicLink(Path.Combine(real, "alias.txt"), "inside.txt");
        // Leads from versions back to real-root, so versions/current/inside.txt is the same file
        // as inside.txt.
        File.CreateSymbolicLink(Path.Combine(real, "versions", "current"), "..");
        // The root itself may be reached through a link.
        var root = folder.Combine("root");
        // Real paths start with real-root and not with root, so the files inside are found only if
        // the root is resolved as well.
        Directory.CreateSymbolicLink(root, real);
        await using var server = await ContentServer.StartAsync(new UpdateServerOptions { Root = root, Port = 0 });

        using var answer = await s_http.GetAsync($"http://127.0.0.1:{server.Port}{ContentServer.PathPrefix}{path}");

        if (served is null)
        {
            Assert.Equal(404, (int)answer.StatusCode);
            Assert.DoesNotContain("secret", await answer.Content.ReadAsStringAsync());
            return;
        }
        Assert.Equal(200, (int)answer.StatusCode);
        Assert.Equal(served.Length, answer.Content.Headers.ContentLength);
        Assert.Equal(served, await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_special_file_in_the_root_is_answered_as_empty_rather_than_opened()
    {
        using var folder = new TempFolder();
        var root = folder.Combine("root");
        Directory.CreateDirectory(root);
        // Needs a system with the mkfifo command. Waiting for its exit makes sure the pipe is
        // there before the request.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(root, "pipe")))
            mkfifo.WaitForExit();
        await using var server = await ContentServer.StartAsync(new UpdateServerOptions { Root = root, Port = 0 });
        // Opening a pipe that has no writer blocks, so a server that tried it would hang; the
        // limit turns that into a failed test.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));

        using var answer = await s_http.GetAsync($"{server.BaseUrl}{ContentServer.PathPrefix}pipe", limit.Token);

        Assert.Equal(200, (int)answer.StatusCode);
        Assert.Equal(0, answer.Content.Headers.ContentLength);
    }

    /// <summary>
    /// "2m" is 2,097,152 bytes a second, so the 300,000 bytes need about 0.14 seconds. Only the
    /// content is checked, not the time.
    /// </summary>
    [Fact]
    public async Task A_throttled_download_arrives_whole()
    {
        using var folder = new TempFolder();
        var file = new byte[300_000];
        new Random(5).NextBytes(file);
        File.WriteAllBytes(folder.Combine("big"), file);
        await using var server = await ContentServer.StartAsync(new UpdateServerOptions { Root = folder.Path, Port = 0, BytesPerSecond = ContentServer.ParseBytesPerSecond("2m") });

        Assert.Equal(file, await s_http.GetByteArrayAsync($"{server.BaseUrl}{ContentServer.PathPrefix}big"));
    }

    /// <summary>
    /// Both ends of a range count, so 1000-1999 is 1000 bytes. An end past the file is cut to its
    /// last byte, 299999, while a start at 300000 is already one past it and gives 416. The list of
    /// two ranges and the reversed 9-0 are answered as if no range had been asked for.
    /// </summary>
    public static TheoryData<string, int, string?, int, int> Ranges() => new()
    {
        // Range header, status, Content-Range, first byte and length of the body
        { "bytes=1000-", 206, "bytes 1000-299999/300000", 1000, 299_000 },
        { "bytes=1000-1999", 206, "bytes 1000-1999/300000", 1000, 1000 },
        { "bytes=0-9", 206, "bytes 0-9/300000", 0, 10 },
        { "bytes=299990-400000", 206, "bytes 299990-299999/300000", 299_990, 10 },
        { "bytes=0-9, 20-29", 200, null, 0, 300_000 },
        { "bytes=9-0", 200, null, 0, 300_000 },
        { "bytes=300000-", 416, "bytes */300000", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task One_range_is_answered_with_its_part_and_several_or_a_bad_one_with_the_whole_file(string range, int status, string? contentRange, int from, int length)
    {
        using var folder = new TempFolder();
        var file = new byte[300_000];
        new Random(6).NextBytes(file);
        File.WriteAllBytes(folder.Combine("big"), file);
        // Ranges must come out the same at rate 0 and at 4 << 20, which is 4,194,304 bytes a
        // second.
        foreach (long rate in new[] { 0L, 4L << 20 })
        {
            await using var server = await ContentServer.StartAsync(new UpdateServerOptions { Root = folder.Path, Port = 0, BytesPerSecond = rate });
            using var request = new HttpRequestMessage(HttpMethod.Get, $"{server.BaseUrl}{ContentServer.PathPrefix}big");
            // Added unvalidated, since the typed header would reject "bytes=9-0" before it was
            // sent.
            request.Headers.TryAddWithoutValidation("Range", range);

            using var answer = await s_http.SendAsync(request);

            Assert.Equal(status, (int)answer.StatusCode);
            Assert.Equal(contentRange, answer.Content.Headers.ContentRange?.ToString());
            if (status != 416)
                Assert.Equal(file[from..(from + length)], await answer.Content.ReadAsByteArrayAsync());
        }
    }

    /// <summary>
    /// A k multiplies by 1024, so 200k is 204,800.
    /// </summary>
    [Theory]
    [InlineData("0", 0L)]
    [InlineData("1500", 1500L)]
    [InlineData("200k", 200L * 1024)]
    [InlineData("2M", 2L * 1024 * 1024)]
    public void Rates_are_read_in_bytes_with_k_and_m_suffixes(string text, long expected) =>
        Assert.Equal(expected, ContentServer.ParseBytesPerSecond(text));

    [Theory]
    [InlineData("fast")]
    [InlineData("-5")]
    [InlineData("k")]
    public void A_bad_rate_is_refused(string text) => Assert.Throws<FormatException>(() => ContentServer.ParseBytesPerSecond(text));

    [Fact]
    public async Task A_missing_root_or_a_taken_port_is_reported_clearly()
    {
        using var folder = new TempFolder();
        await using var first = await ContentServer.StartAsync(new UpdateServerOptions { Root = folder.Path, Port = 0 });

        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServer.StartAsync(new UpdateServerOptions { Root = folder.Combine("none"), Port = 0 }));
        // The first server keeps its port until the test ends. The message has to name the option
        // that helps.
        var taken = await Assert.ThrowsAsync<IOException>(() => ContentServer.StartAsync(new UpdateServerOptions { Root = folder.Path, Port = first.Port }));
        Assert.Contains("--port", taken.Message);
    }

    [Fact]
    public async Task Content_built_and_served_loads_through_the_bundle_cache_by_its_manifest()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.Combine("root"));
        await using var server = await ContentServer.StartAsync(new UpdateServerOptions { Root = folder.Combine("root"), Port = 0 });
        Builder.Build(SampleSource.Options(folder, SampleSource.Write(folder)) with { OutputFolder = server.ContentFolderFor("1.0.0") });
        var remote = $"http://{server.UpdateUrlFor("1.0.0")}/{Delivery.PlatformFolder}/";
        using var host = new TestHost();

        var manifest = Run(host, WebRequest.Get(remote + "UpdateManifest.txt"));
        using var doc = JsonDocument.Parse(manifest.Text!);
        var bundles = new List<Bundle>();
        foreach (var item in doc.RootElement.GetProperty("Items").EnumerateObject())
        {
            var hash = ContentHash.Parse(item.Value.GetProperty("Hash").GetString());
            // The request is disposed at the end of each turn, but its bundle is kept and used
            // after the loop.
            using var request = Run(host, WebRequest.GetBundle(remote + "AssetBundles/" + item.Name, hash));
            // Run only waits for the end, so success is checked here.
            Assert.True(request.Result == WebRequestResult.Success, request.Error);
            Assert.Equal(item.Value.GetProperty("Size").GetInt64(), (long)request.DownloadedBytes);
            bundles.Add(request.Bundle!);
        }
        // Fetched without a hash, and it adds nothing to the files counted below: three bundles
        // and one journal make four.
        using var deps = Run(host, WebRequest.GetBundle(remote + "AssetBundles/AssetBundles"));

        Assert.Equal(["ui_p", "app_p", "scripts_p"], bundles.Select(b => b.Name));
        Assert.Equal(["ui_p"], deps.Bundle!.LoadAsset<DependencyManifest>(DependencyManifest.AssetName)!.GetAllDependencies("app_p"));
        // The icon lives in ui_p while the template is in app_p, so a non-null value shows that
        // the reference was resolved across bundles.
        Assert.NotNull(bundles[1].LoadAsset<Template>("app_p/panel")!.Instantiate().GetComponent<Picture>()!.icon);
        // Each bundle, and the one journal of their quick checks.
        Assert.Equal(4, Directory.GetFiles(BundleCache.Current.Folder, "*", SearchOption.AllDirectories).Length);
    }

    [Theory]
    [InlineData(ProgramProcess.SigTerm)]
    [InlineData(ProgramProcess.SigInt)]
    public async Task The_update_server_program_stops_cleanly_on_a_signal(int signal)
    {
        using var folder = new TempFolder();
        var program = Path.Combine(Path.GetDirectoryName(typeof(ContentServer).Assembly.Location)!, "update-server.dll");
        using var server = ProgramProcess.Start(program, ["--root", folder.Path, "--port", "0"]);
        // A signal sent before this line appears could arrive before the program is ready to
        // handle it.
        Assert.True(await server.WaitForLine("Serving ", TimeSpan.FromMinutes(1)) is not null, server.Output + server.Errors);

        server.Signal(signal);

        Assert.Equal(0, await server.WaitForExitAsync(TimeSpan.FromSeconds(20)));
    }

    /// <summary>
    /// Steps the host's frames until the request is done, failing after 20 seconds. Done includes
    /// failed, and the caller checks the result and disposes the request.
    /// </summary>
    private static WebRequest Run(TestHost host, WebRequest request)
    {
        request.SendWebRequest();
        Assert.True(host.Host.StepUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));
        return request;
    }

    /// <summary>
    /// Sends the path byte for byte. "Connection: close" makes the server end the connection after
    /// its answer, which is what lets ReadToEndAsync return.
    /// </summary>
    private static async Task<string> RawGetAsync(int port, string path)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        return await reader.ReadToEndAsync();
    }
}
