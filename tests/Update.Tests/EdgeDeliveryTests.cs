/*
 * Boots the shell through an edge in front of an nginx origin that serves the world's server
 * folder, and judges caching by which requests show up in the origin's log. Tests usually ship
 * generation 1, publish generation 2, start the origin and then the edge, and boot one or more
 * times. The data folder survives from boot to boot, so a later boot acts as the same player
 * returning unless NewInstall empties it. Edge configurations are read from code blocks of the
 * operations page, so an edit to that page changes what is tested here.
 */
using System.Text.RegularExpressions;
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;

namespace Update.Tests;

/// <summary>
/// Boots through real caching edges (Varnish, Traffic Server) in front of nginx, configured as
/// docs/operations.md says, and through edges that misbehave.
/// </summary>
public sealed partial class EdgeDeliveryTests : IAsyncDisposable
{
    private readonly ContentWorld _world = new();
    /// <summary>
    /// Shared by every generation, so the bulk of media_p stays the same when its note changes and
    /// an older copy can supply most chunks.
    /// </summary>
    private readonly string _noise;

    public EdgeDeliveryTests()
    {
        // Base64 turns these 120,000 bytes into 160,000 characters. The fixed seed gives the same
        // text on each run.
        var bytes = new byte[120_000];
        new Random(11).NextBytes(bytes);
        _noise = Convert.ToBase64String(bytes);
        HUResources.RemoveAllAssetBundle(false);
    }

    public async ValueTask DisposeAsync()
    {
        HUResources.RemoveAllAssetBundle(false);
        await _world.DisposeAsync();
    }

    // A small bundle and one large enough to come as chunks, at a generation.
    private string Generation(int n, string note = "note") => _world.Source($"g{n}-{note}", new()
    {
        ["ui_p"] = new() { ["hello.txt"] = $"hello v{n}" },
        ["media_p"] = new() { ["big.txt"] = _noise, ["note.txt"] = note },
    });

    /// <summary>
    /// Runs one start to its end and fails on any reported error. The caller disposes the returned
    /// boot, and reads its log before that.
    /// </summary>
    private RetryingBoot Boot(int edgePort)
    {
        // Loaded bundles are static state that outlives a boot. Dropping them makes this start
        // load its own, while the cache on disk stays.
        HUResources.RemoveAllAssetBundle(false);
        // The version is part of the address because BuildRemote writes below a folder of that
        // name in the server root.
        var boot = new RetryingBoot(_world, updateUrl: $"127.0.0.1:{edgePort}/{ContentWorld.AppVersion}");
        Assert.True(boot.Finish(), "the boot did not finish");
        Assert.True(boot.Completed && boot.Errors.Count == 0, string.Join("\n", boot.Errors));
        return boot;
    }

    /// <summary>
    /// The greeting shows which generation of ui_p is loaded and the note which one of media_p, so
    /// a mix of old and new bundles is caught.
    /// </summary>
    private static void AssertLoaded(string hello, string note)
    {
        Assert.Equal(hello, HUResources.Load<TextAsset>("ui_p/hello")?.Text);
        Assert.Equal(note, HUResources.Load<TextAsset>("media_p/note")?.Text);
    }

    // What reached the origin since the count given, as "status file", waiting a little for the
    // lines expected (nginx logs each request just after its answer).
    private static List<string> Reached(NginxServer origin, int since, int expected) =>
        [.. origin.Requests(atLeast: since + expected).Skip(since).Select(r => r.Split(' ')).Select(r => $"{r[0]} {r[^1][(r[^1].LastIndexOf('/') + 1)..]}")];

    [Fact]
    public void The_edge_keeps_bundles_by_address_and_version_passes_manifests_on_and_serves_ranges_so_a_second_client_never_reaches_the_origin_for_bundles()
    {
        // Both bundles differ between the two generations: ui_p in its greeting, media_p only in
        // its small note. That makes media_p a candidate for a chunk update from the shipped copy.
        _world.BuildShipped(Generation(1, "first"), version: 1);
        _world.BuildRemote(Generation(2, "second"), version: 2);
        using var origin = new NginxServer(_world.ServerRoot);
        using var edge = new VarnishEdge(DocumentedEdge(origin.Port));

        using (var first = Boot(edge.Port))
        {
            AssertLoaded("hello v2", "second");
            // The large bundle came as ranges through the edge, which refuses several in one request.
            AssertBroughtUpToDate(first, inSeveralRangesARequest: false);
        }
        var firstClient = Reached(origin, 0, 5);
        // The origin sent media_p whole, with status 200, though the shell asked for ranges: the
        // edge fetched all of it and cut the ranges itself.
        Assert.Equal(["200 UpdateManifest.txt", "200 UpdateManifest.txt.sig", "200 media_p", "200 media_p.chunks", "200 ui_p"], firstClient.Order(StringComparer.Ordinal));

        NewInstall();
        using (var second = Boot(edge.Port))
            AssertLoaded("hello v2", "second");
        // Skipping the first client's lines leaves the second client's. Only the manifest and its
        // signature went past the edge, so every bundle file came from its copy.
        Assert.Equal(["200 UpdateManifest.txt", "200 UpdateManifest.txt.sig"], Reached(origin, firstClient.Count, 2).Order(StringComparer.Ordinal));

        AssertANewGenerationReachesTheOriginForItsChangedBundleOnly(origin, edge.Port);
    }

    [Fact]
    public void A_traffic_server_edge_answers_several_ranges_a_request_keeps_bundles_by_address_and_serves_a_second_client_from_its_copy()
    {
        _world.BuildShipped(Generation(1, "first"), version: 1);
        _world.BuildRemote(Generation(2, "second"), version: 2);
        using var origin = new NginxServer(_world.ServerRoot);
        using var edge = DocumentedTrafficServer(origin.Port);

        using (var first = Boot(edge.Port))
        {
            AssertLoaded("hello v2", "second");
            AssertBroughtUpToDate(first, inSeveralRangesARequest: true);
        }
        // The edge held nothing yet: the ranges went on to the origin in one request, and the edge
        // fetched the whole bundle meanwhile.
        var firstClient = Reached(origin, 0, 6);
        // Unlike the Varnish case, media_p appears twice: 206 for the ranges passed on and 200 for
        // the edge's own whole fetch.
        Assert.Equal(["200 UpdateManifest.txt", "200 UpdateManifest.txt.sig", "200 media_p", "200 media_p.chunks", "200 ui_p", "206 media_p"], firstClient.Order(StringComparer.Ordinal));
        // A comma in the logged range header proves that several ranges travelled in a single
        // request.
        Assert.Contains(origin.Requests(), r => r.StartsWith("206 bytes=", StringComparison.Ordinal) && r.Contains(',', StringComparison.Ordinal));

        // The next player's ranges, several a request, come from the edge's copy.
        NewInstall();
        using (var second = Boot(edge.Port))
        {
            AssertLoaded("hello v2", "second");
            AssertBroughtUpToDate(second, inSeveralRangesARequest: true);
        }
        // No 206 line may appear here, as the edge now cuts the ranges from the copy it holds.
        Assert.Equal(["200 UpdateManifest.txt", "200 UpdateManifest.txt.sig"], Reached(origin, firstClient.Count, 2).Order(StringComparer.Ordinal));

        AssertANewGenerationReachesTheOriginForItsChangedBundleOnly(origin, edge.Port);
    }

    // A new generation changes one bundle: its new version is a new address at the edge.
    private void AssertANewGenerationReachesTheOriginForItsChangedBundleOnly(NginxServer origin, int edgePort)
    {
        // Log lines up to this count belong to earlier boots and are skipped below.
        int before = origin.Requests().Count;
        // The note stays "second", so media_p is unchanged and only the greeting in ui_p moves
        // from v2 to v3. The data folder is kept, so this boot is a returning player.
        _world.BuildRemote(Generation(3, "second"), version: 3);
        using (var third = Boot(edgePort))
            AssertLoaded("hello v3", "second");
        Assert.Equal(["200 UpdateManifest.txt", "200 UpdateManifest.txt.sig", "200 ui_p"], Reached(origin, before, 3).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_edge_that_drops_range_headers_leads_to_whole_downloads()
    {
        _world.BuildShipped(Generation(1, "first"), version: 1);
        _world.BuildRemote(Generation(2, "second"), version: 2);
        using var origin = new NginxServer(_world.ServerRoot);
        // Varnish joins subroutines of the same name in the order they are written, so this adds
        // to the documented vcl_recv instead of replacing it. Without the header, a range request
        // is answered with the whole file.
        using var edge = new VarnishEdge(DocumentedEdge(origin.Port) + "\nsub vcl_recv {\n    unset req.http.Range;\n}\n");

        using var boot = Boot(edge.Port);

        AssertLoaded("hello v2", "second");
        // The content alone would not show which way it came; the warning proves that the shell
        // gave up on chunks for this bundle.
        Assert.Contains(boot.Log.Messages(LogLevel.Warning), m => m.StartsWith("The bundle 'media_p' is downloaded whole, not in chunks", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shell_keeps_its_content_while_an_edge_serves_a_stale_manifest_and_takes_the_new_one_when_it_comes()
    {
        // Shipped and remote content are the same generation and version, so the first boot has
        // nothing to download and loads locally.
        _world.BuildShipped(Generation(1), version: 1);
        _world.BuildRemote(Generation(1), version: 1);
        using var origin = new NginxServer(_world.ServerRoot);
        // Against the advice: the manifest kept for an hour whatever the origin says.
        using var edge = new VarnishEdge(DocumentedEdge(origin.Port).Replace("return (pass);", "return (hash);", StringComparison.Ordinal) + """

            sub vcl_backend_response {
                if (bereq.url ~ "/UpdateManifest\.txt") {
                    unset beresp.http.Cache-Control;
                    set beresp.ttl = 1h;
                }
            }
            """);
        // This boot also puts the version 1 manifest into the edge, so it has to run before
        // generation 2 is published.
        using (var boot = Boot(edge.Port))
            Assert.True(boot.Log.Contains("Load From Local"));
        _world.BuildRemote(Generation(2), version: 2);

        using (var stale = Boot(edge.Port))
        {
            // The origin already has version 2, but the edge still answers with version 1, so the
            // player stays on the old content without an error.
            Assert.True(stale.Log.Contains("Load From Cache"));
            AssertLoaded("hello v1", "note");
        }
        // The path given is the common start of the manifest's and the signature's names. Both
        // have to be renewed together, since a new manifest does not match an old signature.
        edge.Forget("/UpdateManifest");
        using (var fresh = Boot(edge.Port))
        {
            Assert.True(fresh.Log.Contains("Load From Remote"));
            AssertLoaded("hello v2", "note");
        }
    }

    // Another player: a new install, through the same edge.
    private void NewInstall()
    {
        // Called after the previous boot is disposed. The folder is made again because the world
        // creates it only in its constructor; the edge keeps its copies.
        Directory.Delete(_world.DataFolder, recursive: true);
        Directory.CreateDirectory(_world.DataFolder);
    }

    private static void AssertBroughtUpToDate(RetryingBoot boot, bool inSeveralRangesARequest)
    {
        Assert.Contains(boot.Log.Messages(LogLevel.Info), m => m.StartsWith("The bundle 'media_p' was brought up to date", StringComparison.Ordinal));
        // The shell logs this message when an edge refuses several ranges in one request, so it
        // must be present in exactly the cases where the flag is false.
        Assert.Equal(!inSeveralRangesARequest, boot.Log.Messages(LogLevel.Info).Any(m => m.Contains("does not answer requests for several ranges", StringComparison.Ordinal)));
    }

    // The Varnish configuration docs/operations.md gives, pointed at the origin.
    private static string DocumentedEdge(int originPort) =>
        Documented("vcl").Replace(".port = \"8702\";", $".port = \"{originPort}\";", StringComparison.Ordinal);

    // The Traffic Server configuration docs/operations.md gives, pointed at the origin.
    private static TrafficServerEdge DocumentedTrafficServer(int originPort) => new(
        Documented("records.config"),
        port => Documented("remap.config")
            .Replace("http://updates.example.net/", $"http://127.0.0.1:{port}/", StringComparison.Ordinal)
            .Replace("http://127.0.0.1:8702/", $"http://127.0.0.1:{originPort}/", StringComparison.Ordinal),
        Documented("plugin.config"));

    // The text of the operations page's code block of that kind.
    private static string Documented(string kind)
    {
        var page = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "operations.md"));
        // The first block whose tag equals the kind wins, so a second block with the same tag on
        // the page would be ignored.
        var block = CodeBlocks().Matches(page).FirstOrDefault(m => m.Groups[1].Value == kind);
        Assert.True(block is not null, $"docs/operations.md has no {kind} block");
        return block.Groups[2].Value;
    }

    /// <summary>
    /// Climbs from the test output folder to the nearest parent holding Shell.slnx. Past the top of
    /// the drive the parent is null, which ends the loop and throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Shell.slnx")))
            folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("The tests run outside the repository.");
    }

    /// <summary>
    /// Group 1 is the tag after the opening fence, group 2 the text up to the next fence. A block
    /// tagged vcl with the single line "x" gives "vcl" and "x" plus its line break. Singleline lets
    /// the dot cross lines, and the lazy match stops it from running into later blocks. Tags may
    /// hold only lowercase letters and dots.
    /// </summary>
    [GeneratedRegex("```([a-z.]+)\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex CodeBlocks();
}
