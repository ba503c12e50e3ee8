using System.Globalization;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;
using Microsoft.AspNetCore.Http;

namespace Update.Tests;

/// <summary>
/// What the boot screen tells the player while a bundle downloads: the time left and the bytes
/// "fetched/to fetch" count what actually comes over the network, so a bundle brought up to date
/// from its cached older version shows the time its missing chunks take, not the whole bundle's.
/// The server lets a fixed number of bundle bytes through each frame of the manual clock, so the
/// rate the screen sees, and the time it should show, are known.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class DeltaProgressTests : IAsyncLifetime
{
    // 60 KB a second at 60 frames a second.
    private const int BytesPerFrame = 1000;
    private const int FramesBeforeReading = 120;

    private readonly ContentWorld _world = new();
    private readonly Pace _pace = new();
    private LoopbackWebApp? _server;
    private bool _ignoreRanges;

    public async Task InitializeAsync()
    {
        _server = await LoopbackWebApp.StartAsync(ServeAsync);
        HUResources.RemoveAllAssetBundle(false);
        (AssetBundleUpdate.curDataSize, AssetBundleUpdate.downloadSpeed, AssetBundleUpdate.downloadSpared) = (0, 0, 0);
    }

    public async Task DisposeAsync()
    {
        HUResources.RemoveAllAssetBundle(false);
        if (_server is not null)
            await _server.DisposeAsync();
        await _world.DisposeAsync();
    }

    private string UpdateUrl => $"{_server!.Root["http://".Length..]}{UpdateServer.ContentServer.PathPrefix}{ContentWorld.AppVersion}";

    private static string Noise(int seed, int bytes)
    {
        var noise = new byte[bytes];
        new Random(seed).NextBytes(noise);
        return Convert.ToBase64String(noise);
    }

    // A 2 MB asset that never changes beside a 200 KB one that does.
    private string Source(string name, int changing, bool withMedia = true) => _world.Source(name, withMedia
        ? new() { ["media_p"] = new() { ["big.txt"] = Noise(1, 1_500_000), ["part.txt"] = Noise(changing, 150_000) }, ["ui_p"] = new() { ["title.txt"] = "title" } }
        : new() { ["ui_p"] = new() { ["title.txt"] = "title" } });

    public static TheoryData<string, bool, bool, bool> Cases() => new()
    {
        // case, the cache holds an older media_p, the server ignores ranges, media_p comes whole
        { "a bundle new to the cache", false, false, true },
        { "a changed bundle whose older version is cached", true, false, false },
        { "a changed bundle from a server that ignores ranges", true, true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_time_left_and_the_byte_count_follow_the_bytes_fetched(string name, bool olderCached, bool ignoreRanges, bool comesWhole)
    {
        _world.BuildShipped(Source("v1", changing: 2, withMedia: olderCached), version: 1);
        _world.BuildRemote(Source("v1", changing: 2, withMedia: olderCached), version: 1);
        BootOnce();
        HUResources.RemoveAllAssetBundle(false);
        long size = _world.BuildRemote(Source("v2", changing: 3), version: 2).Bundles.Single(b => b.Name == "media_p").Size;
        _ignoreRanges = ignoreRanges;

        Const.updateUrl = UpdateUrl;
        using var t = _world.Start(BootScenes.Load(), settings: new() { [HotUpdate.LanguageSetting] = "en" });
        t.Host.Start();
        _pace.Close();
        Assert.True(t.SettleUntil(() => _pace.Waiting > 0), $"{name}: no bundle download began");
        long fetched = 0;
        for (int frame = 0; frame < FramesBeforeReading; frame++)
        {
            PacedFrame(t, $"{name}, frame {frame}");
            fetched = AssetBundleUpdate.BytesFetched;
        }
        var remaining = At<UiLabel>("pgsDownloader/txtRemaining")!;
        var speed = At<UiLabel>("pgsDownloader/txtSpeed")!;
        Assert.True(remaining.SceneObject.ActiveSelf, $"{name}: no time left is shown");
        string remainingText = remaining.Text, speedText = speed.Text;
        _pace.Open();
        Assert.True(t.SettleUntil(() => t.Log.Contains("Load From Remote") && AssetBundleUpdate.remainingDownload == 0), $"{name}: the download did not end");
        long sent = _pace.Taken;

        double expected = (sent - fetched) / (BytesPerFrame * 60.0);
        Assert.InRange(Seconds(remainingText), expected - 1, expected + 1.5);
        long toFetch = comesWhole ? size : sent;
        Assert.Contains($"/{AmountText.Short(toFetch)})", speedText, StringComparison.Ordinal);
        Assert.Equal(!comesWhole, t.Log.Messages(LogLevel.Info).Any(m => m.StartsWith("The bundle 'media_p' was brought up to date", StringComparison.Ordinal)));
    }

    // Lets one frame's bytes through, and runs the frame once the shell has counted every one of
    // them: frames a microsecond long until then, so a loaded machine does not slow the rate seen.
    private void PacedFrame(TestHost t, string when)
    {
        _pace.Allow(BytesPerFrame);
        Assert.True(SpinWait.SpinUntil(() => _pace.Taken == _pace.Allowed, TimeSpan.FromSeconds(30)), $"{when}: the shell stopped asking for bytes");
        var interval = t.Host.FrameInterval;
        t.Host.FrameInterval = TimeSpan.FromMicroseconds(1);
        Assert.True(t.Host.StepUntil(() => AssetBundleUpdate.BytesFetched == _pace.Taken, TimeSpan.FromSeconds(30)), $"{when}: the shell counted {AssetBundleUpdate.BytesFetched} of the {_pace.Taken} bytes sent");
        t.Host.FrameInterval = interval;
        t.Step();
    }

    // "m:ss left" as seconds.
    private static double Seconds(string text)
    {
        var time = text.Split(' ')[0].Split(':');
        return int.Parse(time[0], CultureInfo.InvariantCulture) * 60 + int.Parse(time[1], CultureInfo.InvariantCulture);
    }

    private static T? At<T>(string path) where T : class =>
        SceneObject.Find("Update")?.Node.Find(path)?.SceneObject.GetComponent<T>();

    // A first start that leaves the shipped generation in the cache and its manifest stored.
    private void BootOnce()
    {
        using var t = _world.Start();
        var update = new AssetBundleUpdate(UpdateUrl, App.ContentPath);
        var running = t.Run(update.Start(null, null, e => Assert.Fail(e)));
        Assert.True(t.SettleUntil(() => !running.IsRunning), "the first start did not end");
    }

    // The content world's server folder: one range of a file, bundle bytes as the pace lets them through.
    private async Task ServeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        var file = new FileInfo(Path.Combine(_world.ServerRoot, path[UpdateServer.ContentServer.PathPrefix.Length..]));
        if (!path.StartsWith(UpdateServer.ContentServer.PathPrefix, StringComparison.Ordinal) || path.Contains("..", StringComparison.Ordinal) || !file.Exists)
        {
            context.Response.StatusCode = 404;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file.FullName);
        var range = context.Request.Headers.Range.ToString();
        var bounds = range.StartsWith("bytes=", StringComparison.Ordinal) ? range["bytes=".Length..].Split('-') : [];
        var memory = bytes.AsMemory();
        bool paced = path.Contains("/AssetBundles/", StringComparison.Ordinal);
        if (range.Length > 0 && _ignoreRanges)
        {
            // The whole file to every range request. Where the shell asked for chunks it refuses
            // the answer by its length, unread; where it asked to resume it takes the whole.
            paced &= bounds is [_, ""];
        }
        else if (range.Length > 0)
        {
            if (bounds.Length != 2 || range.Contains(',', StringComparison.Ordinal))
            {
                context.Response.StatusCode = 416;
                return;
            }
            long from = long.Parse(bounds[0], CultureInfo.InvariantCulture);
            long last = bounds[1].Length > 0 ? Math.Min(long.Parse(bounds[1], CultureInfo.InvariantCulture), bytes.Length - 1) : bytes.Length - 1;
            context.Response.StatusCode = 206;
            context.Response.Headers.ContentRange = $"bytes {from}-{last}/{bytes.Length}";
            memory = memory[(int)from..(int)(last + 1)];
        }
        context.Response.ContentLength = memory.Length;
        while (!memory.IsEmpty)
        {
            int take = paced ? await _pace.TakeAsync(memory.Length, context.RequestAborted) : memory.Length;
            await context.Response.Body.WriteAsync(memory[..take], context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            memory = memory[take..];
        }
    }

    /// <summary>Bytes the test lets through; open (as many as asked) until closed.</summary>
    private sealed class Pace
    {
        private readonly Lock _lock = new();
        private long _allowed = long.MaxValue / 2;
        private long _taken;
        private int _waiting;
        private TaskCompletionSource _more = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public long Allowed
        {
            get
            {
                lock (_lock)
                    return _allowed;
            }
        }

        public long Taken
        {
            get
            {
                lock (_lock)
                    return _taken;
            }
        }

        /// <summary>Writers waiting for bytes to be let through.</summary>
        public int Waiting => Volatile.Read(ref _waiting);

        public void Close()
        {
            lock (_lock)
                _allowed = _taken;
        }

        public void Open() => Allow(long.MaxValue / 2);

        public void Allow(long bytes)
        {
            TaskCompletionSource more;
            lock (_lock)
            {
                _allowed = Math.Min(long.MaxValue / 2, _allowed + bytes);
                (more, _more) = (_more, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
            }
            more.TrySetResult();
        }

        public async Task<int> TakeAsync(int most, CancellationToken cancel)
        {
            while (true)
            {
                Task more;
                lock (_lock)
                {
                    long free = _allowed - _taken;
                    if (free > 0)
                    {
                        int take = (int)Math.Min(free, most);
                        _taken += take;
                        return take;
                    }
                    more = _more.Task;
                }
                Interlocked.Increment(ref _waiting);
                try
                {
                    await more.WaitAsync(cancel);
                }
                finally
                {
                    Interlocked.Decrement(ref _waiting);
                }
            }
        }
    }
}
