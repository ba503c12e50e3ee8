/*
 * Checks that fetches sharing one TransferLimit never have more requests open at the server than
 * the limit allows, and that they do use the whole allowance. The server holds each request on a
 * semaphore, and the test lets them go one by one, waiting each time until the freed turn has been
 * taken by another fetch.
 */
using Engine.Testing;
using Microsoft.AspNetCore.Http;

namespace Engine.Web.Tests;

public class TransferLimitTests
{
    [Fact]
    public async Task Fetches_sharing_a_limit_are_answered_no_more_than_that_many_at_once()
    {
        const int count = 6;
        int answering = 0, most = 0, arrived = 0;
        using var release = new SemaphoreSlim(0);
        await using var server = await LoopbackWebApp.StartAsync(async context =>
        {
            int now = Interlocked.Increment(ref answering);
            lock (release)
                most = Math.Max(most, now);
            // Counted after the maximum is updated, so once the test sees this arrival, most
            // already includes it. The lock is needed because comparing and storing the maximum is
            // not one atomic step.
            Interlocked.Increment(ref arrived);
            await release.WaitAsync();
            // The next request goes out only once this answer is in, so this counts first.
            Interlocked.Decrement(ref answering);
            await context.Response.WriteAsync("ok");
        });
        var limit = new TransferLimit(2);
        using var cancel = new CancellationTokenSource();
        // ToList starts all six fetches here; without it the lazy query would start them again at
        // each enumeration.
        var fetches = Enumerable.Range(0, count)
            .Select(i => Fetcher.FetchAsync(HttpMethod.Get, WebAddress.Parse($"{server.Root}/{i}", null), null, FetchLimits.For(new NetworkLimits(), 0), _ => { }, cancel.Token, turns: limit))
            .ToList();
        try
        {
            // Each answer let through makes room for one more fetch, never two.
            for (int released = 0; released < count; released++)
            {
                // With a limit of 2, the first turn waits for 2 arrivals, the fifth for 6, and the
                // last for 6 as well, since 5 + 2 is cut to the count.
                Assert.True(Poll(() => Volatile.Read(ref arrived) >= Math.Min(released + limit.AtOnce, count)), $"{arrived} fetches arrived, {released} answered");
                release.Release();
            }
            Assert.True(Poll(() => fetches.TrueForAll(f => f.IsCompleted)));

            Assert.All(await Task.WhenAll(fetches), answer => Assert.Equal("ok"u8.ToArray(), answer.Body));
            // Equality checks both sides: more would break the limit, fewer would mean that turns
            // were left unused.
            Assert.Equal(limit.AtOnce, most);
        }
        finally
        {
            // Nothing left waiting in the server when a check failed half-way.
            release.Release(count);
            cancel.Cancel();
        }
    }

    /// <summary>
    /// Checks the condition once more after the 20 seconds, so one that came true during the last
    /// sleep still counts.
    /// </summary>
    private static bool Poll(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(5);
        return condition();
    }
}
