/*
 * Shows that requests sharing one TransferLimit are held to its number at once, and that the limit
 * is really used. The server keeps each request waiting on a semaphore, while the test lets
 * answers out one by one and watches arrivals.
 */
using Engine.Testing;
using Microsoft.AspNetCore.Http;

namespace Engine.Bundles.Tests;

public class TransferLimitTests
{
    [Fact]
    public async Task Requests_sharing_a_limit_are_answered_no_more_than_that_many_at_once()
    {
        const int count = 6;
        using var host = new TestHost();
        int answering = 0, most = 0, arrived = 0;
        using var release = new SemaphoreSlim(0);
        await using var server = await LoopbackWebApp.StartAsync(async context =>
        {
            int now = Interlocked.Increment(ref answering);
            // Reading and replacing the maximum must be one step, hence the lock; the semaphore
            // serves here merely as a lock object. The arrival is counted afterwards, so once the
            // test sees it, the maximum already includes it.
            lock (release)
                most = Math.Max(most, now);
            Interlocked.Increment(ref arrived);
            await release.WaitAsync();
            // The next request goes out only once this answer is in, so this counts first.
            Interlocked.Decrement(ref answering);
            await context.Response.WriteAsync("ok");
        });
        var limit = new TransferLimit(2);
        var requests = Enumerable.Range(0, count).Select(i => WebRequest.Get($"{server.Root}/{i}")).ToList();
        try
        {
            foreach (var request in requests)
            {
                request.Limit = limit;
                request.SendWebRequest();
            }

            // Each answer let through makes room for one more request, never two.
            for (int released = 0; released < count; released++)
            {
                // With a limit of 2, two arrivals are awaited before the first release and three
                // before the second; Math.Min stops the count at 6.
                Assert.True(Poll(() => Volatile.Read(ref arrived) >= Math.Min(released + limit.AtOnce, count)), $"{arrived} requests arrived, {released} answered");
                release.Release();
            }
            Assert.True(Poll(() => requests.TrueForAll(r => r.IsDone)));

            Assert.All(requests, r => Assert.Equal("ok", r.Text));
            // Equality also fails a limit that lets requests through one at a time.
            Assert.Equal(limit.AtOnce, most);
        }
        finally
        {
            // Nothing left waiting in the server when a check failed half-way.
            release.Release(count);
            requests.ForEach(r => r.Dispose());
        }
    }

    /// <summary>
    /// Sleeps in real time without stepping frames, so the requests have to progress on their own.
    /// </summary>
    private static bool Poll(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(5);
        return condition();
    }
}
