/*
 * Sets WebRequest against servers that send too much, stall, never accept or redirect in circles.
 * Each must end as a network error with a message naming the cause, and an oversized body must
 * leave no file in the cache. Tests of a limit pass shortened NetworkLimits through Host, so that
 * it is reached within a second or a few megabytes, well inside the 20 s that Run allows.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Testing;

namespace Engine.Bundles.Tests;

/// <summary>Every answer from outside is held to a size and to time-outs, whatever the server does.</summary>
public class WebLimitTests
{
    private const long Cap = 1024 * 1024;
    private static readonly ContentHash s_hash = ContentHash.Compute("expected"u8);

    /// <summary>
    /// The with expression replaces only the network limits and leaves the host's other options as
    /// they are.
    /// </summary>
    private static TestHost Host(NetworkLimits limits) => new(o => o with { Network = limits });

    /// <summary>
    /// An expected size above zero sets a tighter cap of that size plus FetchLimits.SizeMargin;
    /// with 0 the general cap of 1 MiB applies. In the "announced" row the number is only claimed
    /// in Content-Length, and no body follows.
    /// </summary>
    public static TheoryData<string, string, long, long> Oversized() => new()
    {
        // what, answer, size the request expects, bytes the server sends (long.MaxValue: it never stops)
        { "text", "chunked", 0, 8 * Cap },
        { "text", "chunked", 0, long.MaxValue },
        { "bundle", "chunked", 100_000, long.MaxValue },
        { "bundle", "chunked", 0, long.MaxValue },
        { "text", "announced", 0, 2 * Cap },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_body_past_its_cap_fails_at_the_cap_and_leaves_nothing_behind(string what, string answer, long expected, long sent)
    {
        using var host = Host(new NetworkLimits { MaxBodyBytes = Cap });
        using var server = answer == "chunked"
            ? RawHttpServer.Answering(RawHttpServer.Chunked(sent))
            : new RawHttpServer($"HTTP/1.1 200 OK\r\nContent-Length: {sent}\r\n\r\n");
        var request = what == "bundle" ? WebRequest.GetBundle(server.Url, new CachedBundle("big_p", s_hash)) : WebRequest.Get(server.Url);
        request.ExpectedSize = expected;

        using var done = host.Run(request);

        Assert.True(done.IsNetworkError);
        Assert.Contains($"larger than the {(expected > 0 ? expected + FetchLimits.SizeMargin : Cap)} bytes allowed", done.Error);
        // The count may run past the cap by up to 128 KiB, since data arrives in blocks and the
        // excess shows only after a block is read. An endless body therefore still ends early.
        Assert.InRange((long)done.DownloadedBytes, 0, Cap + 128 * 1024);
        Assert.Null(done.Bytes);
        // CacheFiles includes temporary files, so this also rules out a partial file that a later
        // request would resume from.
        Assert.Empty(host.CacheFiles());
    }

    [Theory]
    [InlineData("never answers")]
    [InlineData("trickles its headers")]
    [InlineData("trickles its body")]
    public void A_server_that_stalls_ends_the_request_as_a_network_error(string behaviour)
    {
        // A stall is judged by amount, not silence: fewer than 1024 bytes within the second ends
        // the request. A server that keeps dripping bytes thus cannot hold it open.
        using var host = Host(new NetworkLimits { StallTimeout = TimeSpan.FromSeconds(1) });
        const string headers = "HTTP/1.1 200 OK\r\nContent-Length: 5000\r\n\r\n";
        using var server = behaviour switch
        {
            "never answers" => new RawHttpServer(answer: null),
            "trickles its headers" => RawHttpServer.Answering(RawHttpServer.Trickle(headers, TimeSpan.FromMilliseconds(200))),
            _ => RawHttpServer.Answering(async stream =>
            {
                // The headers go out at once and in full, so that it is the body that stalls.
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(headers));
                await RawHttpServer.Trickle(new string('x', 5000), TimeSpan.FromMilliseconds(200))(stream);
            }),
        };

        using var done = host.Run(WebRequest.Get(server.Url));

        Assert.True(done.IsNetworkError);
        Assert.Contains("stalled: less than 1024 bytes arrived in 1 s", done.Error);
    }

    [Fact]
    public async Task A_connection_that_is_never_made_times_out()
    {
        using var host = Host(new NetworkLimits { ConnectTimeout = TimeSpan.FromSeconds(1) });
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;
        // A full queue of connections nobody accepts: the system drops further connection requests.
        var waiting = new List<Socket>();
        bool full = false;
        // Tries up to 16 connections and stops at the first still pending after 500 ms, since a
        // loopback connection is otherwise made almost at once. The sockets stay in the list
        // because closing them could free places in the queue.
        for (int i = 0; i < 16 && !full; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            waiting.Add(socket);
            var connect = socket.ConnectAsync(endPoint);
            full = await Task.WhenAny(connect, Task.Delay(500)) != connect;
        }
        // Without a full queue the request below would connect, and the test would not reach the
        // connect time-out.
        Assert.True(full, "the listener's queue did not fill");

        using var done = host.Run(WebRequest.Get($"http://127.0.0.1:{endPoint.Port}/x"));

        Assert.True(done.IsNetworkError);
        Assert.StartsWith($"Cannot connect to destination host: no connection to 127.0.0.1:{endPoint.Port} within 1 s", done.Error);
        waiting.ForEach(s => s.Dispose());
    }

    [Fact]
    public async Task A_redirect_is_followed_and_a_redirect_loop_is_a_network_error_of_its_own()
    {
        using var host = new TestHost();
        await using var served = await ServedContent.StartAsync();
        File.WriteAllText(Path.Combine(served.Server.ContentFolderFor(ServedContent.Version), "note.txt"), "arrived");
        using var hop = new RawHttpServer($"HTTP/1.1 302 Found\r\nLocation: {served.Url("note.txt")}\r\nContent-Length: 0\r\n\r\n");
        // The relative location /x resolves to the server's own address, so each hop leads back to
        // the same answer until the limit of 10 redirects ends it.
        using var loop = new RawHttpServer("HTTP/1.1 302 Found\r\nLocation: /x\r\nContent-Length: 0\r\n\r\n");

        using var followed = host.Run(WebRequest.Get(hop.Url));
        using var looped = host.Run(WebRequest.Get(loop.Url));

        Assert.Equal("arrived", followed.Text);
        Assert.True(looped.IsNetworkError);
        Assert.Null(looped.Bytes);
        Assert.Contains("was redirected more than 10 times", looped.Error);
    }
}
