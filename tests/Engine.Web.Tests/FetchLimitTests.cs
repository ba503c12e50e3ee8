/*
 * Runs the fetcher against small raw HTTP servers that misbehave on purpose, and checks that each
 * fetch ends with the right exception and a message naming the limit that was hit. The failing
 * cases go through Failing, which turns a set of limits into one GET and hands back the exception
 * with the number of bytes delivered before it. Limits are set far below normal, so a case ends in
 * about a second or a megabyte. The last test also follows one good redirect to the end.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Testing;

namespace Engine.Web.Tests;

/// <summary>Every answer from outside is held to a size and to time-outs, whatever the server does.</summary>
public class FetchLimitTests
{
    private const long Cap = 1024 * 1024;

    /// <summary>
    /// Assert.ThrowsAsync accepts exactly T, not a type derived from it, so a caller also pins
    /// which kind of failure it was. The count is added with Interlocked because pieces may be
    /// handed over on another thread; it is read only after the fetch has ended.
    /// </summary>
    private static async Task<(T Error, long Received)> Failing<T>(string url, NetworkLimits limits, long expectedSize = 0) where T : Exception
    {
        long received = 0;
        var error = await Assert.ThrowsAsync<T>(() => Fetcher.FetchAsync(HttpMethod.Get, WebAddress.Parse(url, null), null, FetchLimits.For(limits, expectedSize),
            piece => Interlocked.Add(ref received, piece.Length), CancellationToken.None));
        return (error, received);
    }

    public static TheoryData<string, long, long> Oversized() => new()
    {
        // answer, size the caller expects, bytes the server sends (long.MaxValue: it never stops)
        { "chunked", 0, 8 * Cap },
        { "chunked", 0, long.MaxValue },
        { "chunked", 100_000, long.MaxValue },
        { "announced", 0, 2 * Cap },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public async Task A_body_past_its_cap_fails_at_the_cap(string answer, long expected, long sent)
    {
        // The announced case sends only headers promising 2 * Cap = 2,097,152 bytes and no body,
        // so the refusal must come from the Content-Length alone. A chunked answer gives no total,
        // so there the bytes have to be counted as they arrive.
        using var server = answer == "chunked"
            ? RawHttpServer.Answering(RawHttpServer.Chunked(sent))
            : new RawHttpServer($"HTTP/1.1 200 OK\r\nContent-Length: {sent}\r\n\r\n");

        var (error, received) = await Failing<AnswerTooLargeException>(server.Url, new NetworkLimits { MaxBodyBytes = Cap }, expected);

        // An expected size replaces the general cap: for 100,000 the message must name 100,000
        // plus SizeMargin, and for 0 it names Cap.
        Assert.Contains($"larger than the {(expected > 0 ? expected + FetchLimits.SizeMargin : Cap)} bytes allowed", error.Message);
        // The 128 KiB on top leaves room for a piece already read when the cap is passed; an
        // endless answer must still stop there.
        Assert.InRange(received, 0, Cap + 128 * 1024);
    }

    [Theory]
    [InlineData("never answers")]
    [InlineData("trickles its headers")]
    [InlineData("trickles its body")]
    public async Task A_server_that_stalls_ends_the_fetch(string behaviour)
    {
        const string headers = "HTTP/1.1 200 OK\r\nContent-Length: 5000\r\n\r\n";
        using var server = behaviour switch
        {
            "never answers" => new RawHttpServer(answer: null),
            "trickles its headers" => RawHttpServer.Answering(RawHttpServer.Trickle(headers, TimeSpan.FromMilliseconds(200))),
            _ => RawHttpServer.Answering(async stream =>
            {
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(headers));
                await RawHttpServer.Trickle(new string('x', 5000), TimeSpan.FromMilliseconds(200))(stream);
            }),
        };

        // The limit is on bytes per period, not on silence, so a server that keeps sending a
        // little must fail with the same message as one that sends nothing.
        var (error, _) = await Failing<FetchFailedException>(server.Url, new NetworkLimits { StallTimeout = TimeSpan.FromSeconds(1) });

        Assert.Contains("stalled: less than 1024 bytes arrived in 1 s", error.Message);
    }

    [Fact]
    public async Task A_connection_that_is_never_made_times_out()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;
        // A full queue of connections nobody accepts: the system drops further connection requests.
        var waiting = new List<Socket>();
        bool full = false;
        for (int i = 0; i < 16 && !full; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // The sockets stay referenced and open until the fetch has failed; closing one earlier
            // could free a place in the queue and let the fetch connect.
            waiting.Add(socket);
            var connect = socket.ConnectAsync(endPoint);
            // A loopback connect normally completes at once, so one still pending after 500 ms is
            // taken to mean that the queue is full. The system may queue more than the 0 asked
            // for, hence up to 16 tries.
            full = await Task.WhenAny(connect, Task.Delay(500)) != connect;
        }
        Assert.True(full, "the listener's queue did not fill");

        var (error, _) = await Failing<FetchFailedException>($"http://127.0.0.1:{endPoint.Port}/x", new NetworkLimits { ConnectTimeout = TimeSpan.FromSeconds(1) });

        Assert.StartsWith($"Cannot connect to destination host: no connection to 127.0.0.1:{endPoint.Port} within 1 s", error.Message);
        waiting.ForEach(s => s.Dispose());
    }

    [Fact]
    public async Task A_redirect_is_followed_and_a_redirect_loop_fails_with_a_sentence_of_its_own()
    {
        using var target = new RawHttpServer("HTTP/1.1 200 OK\r\nContent-Length: 7\r\n\r\narrived");
        using var hop = new RawHttpServer($"HTTP/1.1 302 Found\r\nLocation: {target.Url}\r\nContent-Length: 0\r\n\r\n");
        // The relative Location leads back to the same server, so each answer causes the next
        // request until the redirect limit ends it.
        using var loop = new RawHttpServer("HTTP/1.1 302 Found\r\nLocation: /x\r\nContent-Length: 0\r\n\r\n");

        var followed = await Fetcher.FetchAsync(HttpMethod.Get, WebAddress.Parse(hop.Url, null), null, FetchLimits.For(new NetworkLimits(), 0), _ => { }, CancellationToken.None);
        var (looped, _) = await Failing<FetchFailedException>(loop.Url, new NetworkLimits());

        Assert.Equal((200, "arrived"), (followed.StatusCode, System.Text.Encoding.ASCII.GetString(followed.Body)));
        Assert.Contains("was redirected more than 10 times", looped.Message);
    }
}
