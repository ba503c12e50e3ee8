/*
 * Serves generated bodies from a local RawHttpServer and fetches them with Fetcher.FetchAsync,
 * checking that they come back intact or are refused for their size. Body makes the bytes and
 * Answer writes them to the socket, either with a Content-Length or in chunks. The two forms
 * matter because an unannounced length is only found out by reading.
 */
using System.Text;
using Engine.Testing;

namespace Engine.Web.Tests;

/// <summary>Bodies of sizes on each side of the reads, the growth steps and the caps the fetcher works in.</summary>
public class BodySizeTests
{
    // The fetcher reads 80 KiB at a time; a body of unknown length grows to twice its buffer and
    // one read more, after a 256-byte probe finds it full.
    private const int Read = 81920;

    public static TheoryData<int, bool> Bodies()
    {
        var data = new TheoryData<int, bool>();
        // From one read the buffer grows to three reads and then to seven. The sizes fall on and
        // just beside those steps and the 256-byte probe, and the last one lies 300 bytes past the
        // seven-read buffer.
        foreach (int size in new[] { 0, 1, 255, 256, 257, Read - 1, Read, Read + 1, Read + 256, Read + 257, 3 * Read, 3 * Read + 1, 7 * Read + 300 })
        {
            data.Add(size, true);
            data.Add(size, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_body_arrives_whole_and_in_order_whether_its_length_is_announced_or_not(int size, bool announced)
    {
        var body = Body(size);
        using var server = RawHttpServer.Answering(Answer(body, announced));
        long seen = 0;

        var response = await Fetcher.FetchAsync(HttpMethod.Get, WebAddress.Parse(server.Url, null), null, FetchLimits.For(new NetworkLimits(), 0),
            piece => seen += piece.Length, CancellationToken.None);

        // Comparing the bytes and not just the length catches pieces that were lost, repeated or
        // put in the wrong place.
        Assert.True(body.AsSpan().SequenceEqual(response.Body), $"{response.Body.Length} bytes came back for {size}");
        // The callback must have been told of exactly as many bytes as the body holds, so none are
        // counted twice.
        Assert.Equal(size, seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_of_exactly_the_cap_is_taken_and_one_byte_more_is_refused(bool announced)
    {
        // One byte more than the three-read buffer holds, so a chunked body meets the cap just
        // after the buffer has filled.
        const int cap = 3 * Read + 1;
        var limits = FetchLimits.For(new NetworkLimits { MaxBodyBytes = cap }, 0);
        using var exact = RawHttpServer.Answering(Answer(Body(cap), announced));
        using var over = RawHttpServer.Answering(Answer(Body(cap + 1), announced));

        var taken = await Fetcher.FetchAsync(HttpMethod.Get, WebAddress.Parse(exact.Url, null), null, limits, _ => { }, CancellationToken.None);
        Assert.Equal(cap, taken.Body.Length);
        await Assert.ThrowsAsync<AnswerTooLargeException>(() => Fetcher.FetchAsync(HttpMethod.Get, WebAddress.Parse(over.Url, null), null, limits, _ => { }, CancellationToken.None));
    }

    [Fact]
    public async Task A_body_of_known_size_may_run_over_it_by_the_margin_and_no_more()
    {
        const int expected = 1000;
        var limits = FetchLimits.For(new NetworkLimits(), expected);
        // The length is not announced, so the fetcher can notice the extra byte only while reading
        // the body.
        using var exact = RawHttpServer.Answering(Answer(Body(expected + (int)FetchLimits.SizeMargin), announced: false));
        using var over = RawHttpServer.Answering(Answer(Body(expected + (int)FetchLimits.SizeMargin + 1), announced: false));

        var taken = await Fetcher.FetchAsync(HttpMethod.Get, WebAddress.Parse(exact.Url, null), null, limits, _ => { }, CancellationToken.None);
        Assert.Equal(expected + FetchLimits.SizeMargin, taken.Body.Length);
        await Assert.ThrowsAsync<AnswerTooLargeException>(() => Fetcher.FetchAsync(HttpMethod.Get, WebAddress.Parse(over.Url, null), null, limits, _ => { }, CancellationToken.None));
    }

    private static byte[] Body(int size)
    {
        var body = new byte[size];
        // The size is the seed, so a failing size fails with the same bytes on the next run.
        new Random(size).NextBytes(body);
        return body;
    }

    // With Content-Length, or chunked in pieces of varied sizes so reads end anywhere.
    private static Func<System.Net.Sockets.NetworkStream, Task> Answer(byte[] body, bool announced) => async stream =>
    {
        if (announced)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n"));
            await stream.WriteAsync(body);
            return;
        }
        await stream.WriteAsync(Encoding.ASCII.GetBytes(RawHttpServer.ChunkedHeaders));
        // Seeded by the length, so the chunk borders also repeat from run to run.
        var random = new Random(body.Length);
        for (int at = 0; at < body.Length;)
        {
            // The piece is never zero, since a chunk of size zero would end the body early. The
            // upper bound of Next is exclusive, so 39,999 is the largest.
            int piece = Math.Min(body.Length - at, random.Next(1, 40_000));
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{piece:x}\r\n"));
            await stream.WriteAsync(body.AsMemory(at, piece));
            await stream.WriteAsync("\r\n"u8.ToArray());
            at += piece;
        }
        // The zero chunk ends the body. An empty body skips the loop and sends this alone.
        await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
    };
}
