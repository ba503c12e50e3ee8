using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Testing;
using Microsoft.AspNetCore.Http;

namespace Engine.Bundles.Tests;

/// <summary>A bundle whose older version the cache holds is brought up to date by fetching only the chunks it lacks.</summary>
public class DeltaDownloadTests
{
    private const string Name = "big_p";

    public static TheoryData<string> Servers() => ["several ranges at once", "one range at a time", "no ranges", "a damaged table"];

    [Theory]
    [MemberData(nameof(Servers))]
    public void Only_the_chunks_the_old_version_lacks_are_fetched_while_the_server_answers_ranges_and_the_whole_file_otherwise(string server)
    {
        using var content = new Versions();
        if (server == "a damaged table")
            File.WriteAllBytes(content.Root.Combine("AssetBundles", Name + ".chunks"), [.. content.Table, 0]);
        using var nginx = new NginxServer(content.Root.Path, ranges: server != "no ranges", severalRanges: server != "one range at a time");

        using var request = content.Host.Run(content.Request(nginx.BaseUrl));

        Assert.True(request.Error is null, request.Error);
        Assert.Equal(content.New, File.ReadAllBytes(BundleCache.Current.PathOf(Name, content.NewHash)));
        // Whole or in chunks, it came from the server: the boot summary counts it as downloaded.
        Assert.True(request.FromNetwork);
        var (header, first, second) = (content.Missing[0], content.Missing[1], content.Missing[2]);
        // Ranges of a request go together; a request holds at most 1 MiB of them.
        string[] expected = server switch
        {
            "several ranges at once" => [$"206 bytes={header}, {first}", $"206 bytes={second}"],
            "one range at a time" => [$"200 bytes={header}, {first}", $"206 bytes={header}", $"206 bytes={first}", $"206 bytes={second}"],
            "no ranges" => [$"200 bytes={header}, {first}", $"200 bytes={header}", $"200 bytes={first}", $"200 bytes={second}", "200 -"],
            _ => ["200 -"],
        };
        // Each line is "status range bytes uri", and a range of several holds spaces.
        var served = nginx.Requests(atLeast: expected.Length + 1).Select(r => string.Join(' ', r.Split(' ')[..^2])).ToList();
        Assert.Equal("200 -", served[0]);
        if (server == "no ranges")
        {
            // The whole download follows; range requests abandoned meanwhile may or may not have reached the server.
            Assert.Equal("200 -", Assert.Single(served[1..], s => !s.Contains("bytes=", StringComparison.Ordinal)));
            Assert.All(served[1..], s => Assert.StartsWith("200 ", s, StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(expected.Order(), served[1..].Order());
        }
        long whole = content.Table.Length + content.New.Length + (server == "a damaged table" ? 1 : 0);
        long delta = content.Table.Length + content.Missing.Sum(r => r.Length);
        if (server is "no ranges" or "a damaged table")
            Assert.Equal((ulong)whole, request.DownloadedBytes);
        else
            Assert.InRange((long)request.DownloadedBytes, delta, delta + 1024);
    }

    public static TheoryData<string> WrongAnswers() => ["other bytes", "another range", "a range of another file", "a short part"];

    [Theory]
    [MemberData(nameof(WrongAnswers))]
    public async Task A_server_answering_other_ranges_than_asked_leads_to_one_whole_download(string wrong)
    {
        using var content = new Versions();
        var asked = new List<string>();
        await using var server = await content.ServeAsync(asked, wrong);

        using var request = content.Host.Run(content.Request(server.Root));

        Assert.True(request.Error is null, request.Error);
        Assert.Equal(content.New, File.ReadAllBytes(BundleCache.Current.PathOf(Name, content.NewHash)));
        // The chunk table first, then one whole download. A range request sent before the wrong
        // answer was seen may still reach the server after the whole one starts, so the order of
        // the rest is not checked.
        Assert.Equal(2, asked.Count(a => a == "-"));
        Assert.Equal("-", asked[0]);
        Assert.Contains(content.Host.Log.Messages(LogLevel.Warning), m => m.Contains($"'{Name}' is downloaded whole, not in chunks", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_delta_cut_off_mid_way_resumes_from_what_it_had_written()
    {
        using var content = new Versions();
        var asked = new List<string>();
        var (header, first, second) = (content.Missing[0], content.Missing[1], content.Missing[2]);
        using (var cut = content.Request((await content.ServeAsync(asked, "cut at " + second.Start)).Root))
        {
            content.Host.Run(cut);
            Assert.True(cut.IsNetworkError, cut.Error);
        }
        // Everything before the range that was cut off: fetched, or taken from the old version.
        Assert.Equal(content.New[..(int)second.Start], File.ReadAllBytes(BundleCache.Current.PartialPathOf(Name, content.NewHash)));
        Assert.DoesNotContain(content.NewHash, BundleCache.Current.GetCachedVersions(Name));

        asked.Clear();
        await using var server = await content.ServeAsync(asked, "");
        using var resumed = content.Host.Run(content.Request(server.Root));

        Assert.True(resumed.Error is null, resumed.Error);
        Assert.Equal(content.New, File.ReadAllBytes(BundleCache.Current.PathOf(Name, content.NewHash)));
        Assert.Equal(["-", $"bytes={second}"], asked);
        Assert.Equal((ulong)(content.Table.Length + second.Length), resumed.DownloadedBytes);
    }

    [Fact]
    public async Task A_delta_keeps_the_table_it_came_with_beside_the_new_version_and_each_table_goes_with_its_version()
    {
        using var content = new Versions();
        var cache = BundleCache.Current;
        string TableOf(ContentHash hash) => cache.PathOf(Name, hash) + ChunkTable.FileSuffix;
        cache.KeepChunkTable(Name, content.OldHash, ChunkTable.Build(content.Old).ToBytes());
        await using var server = await content.ServeAsync([], "");

        using (var request = content.Host.Run(content.Request(server.Root)))
            Assert.True(request.Error is null, request.Error);

        Assert.Equal(content.Table, File.ReadAllBytes(TableOf(content.NewHash)));
        // Replaced by the newer version.
        cache.ClearOtherCachedVersions(Name, content.NewHash);
        Assert.False(File.Exists(TableOf(content.OldHash)));
        Assert.True(File.Exists(TableOf(content.NewHash)));
        // Gone while the shell was not running.
        var orphan = ContentHash.Compute([1, 2, 3]);
        cache.KeepChunkTable(Name, orphan, content.Table);
        Assert.True(File.Exists(TableOf(orphan)));
        _ = new BundleCache(cache.Folder);
        Assert.False(File.Exists(TableOf(orphan)));
        Assert.True(File.Exists(TableOf(content.NewHash)));
        // Found damaged.
        File.WriteAllBytes(cache.PathOf(Name, content.NewHash), [.. content.New[..^1], 0]);
        Assert.Null(cache.ReadChecked(Name, content.NewHash, out _));
        Assert.False(File.Exists(TableOf(content.NewHash)));
    }

    [Fact]
    public async Task A_kept_table_that_does_not_describe_its_version_leads_to_one_whole_download_never_to_a_wrong_bundle()
    {
        using var content = new Versions();
        // The last two chunks of the old file, each said to be where the other is.
        var wrong = ChunkTable.Build(content.Old).ToBytes();
        var (last, before) = (wrong.AsSpan(wrong.Length - 16).ToArray(), wrong.AsSpan(wrong.Length - 36, 16).ToArray());
        last.CopyTo(wrong, wrong.Length - 36);
        before.CopyTo(wrong, wrong.Length - 16);
        BundleCache.Current.KeepChunkTable(Name, content.OldHash, wrong);
        await using var server = await content.ServeAsync([], "");

        using var request = content.Host.Run(content.Request(server.Root));

        Assert.True(request.Error is null, request.Error);
        Assert.Equal(content.New, File.ReadAllBytes(BundleCache.Current.PathOf(Name, content.NewHash)));
        Assert.Contains(content.Host.Log.Messages(LogLevel.Warning), m => m.StartsWith($"The bundle '{Name}' is downloaded whole, not in chunks: the file made from its chunks has the content hash", StringComparison.Ordinal));
    }

    /// <summary>A byte range, written as in a Range header.</summary>
    private readonly record struct Span(long Start, long End)
    {
        public long Length => End - Start;

        public override string ToString() => $"{Start}-{End - 1}";
    }

    /// <summary>
    /// Two versions of a bundle of about 4 MB, the newer with 700 KB changed in each of its two
    /// assets; the older in the cache, the newer and its chunk table in a folder to serve.
    /// </summary>
    private sealed class Versions : IDisposable
    {
        public Versions()
        {
            Host = new TestHost();
            var old = Old = Build(edit: false);
            OldHash = ContentHash.Compute(old);
            New = Build(edit: true);
            NewHash = ContentHash.Compute(New);
            Table = ChunkTable.Build(New).ToBytes();
            Directory.CreateDirectory(Root.Combine("AssetBundles"));
            File.WriteAllBytes(Root.Combine("AssetBundles", Name), New);
            File.WriteAllBytes(Root.Combine("AssetBundles", Name + ChunkTable.FileSuffix), Table);
            BundleCache.Current.Store(Name, ContentHash.Compute(old), old);
            var held = ChunkTable.Build(old).Chunks.Select(c => c.Hash).ToHashSet();
            foreach (var chunk in ChunkTable.Build(New).Chunks.Where(c => !held.Contains(c.Hash)))
            {
                if (Missing.Count > 0 && Missing[^1].End == chunk.Offset)
                    Missing[^1] = Missing[^1] with { End = chunk.End };
                else
                    Missing.Add(new Span(chunk.Offset, chunk.End));
            }
            // The header and table, and one run in each asset.
            Assert.Equal(3, Missing.Count);
        }

        public TestHost Host { get; }

        public TempFolder Root { get; } = new();

        /// <summary>The older version, in the cache.</summary>
        public byte[] Old { get; }

        public ContentHash OldHash { get; }

        public byte[] New { get; }

        public ContentHash NewHash { get; }

        public byte[] Table { get; }

        /// <summary>The byte ranges the newer version has and the older lacks, adjacent chunks merged.</summary>
        public List<Span> Missing { get; } = [];

        public WebRequest Request(string baseUrl)
        {
            var request = WebRequest.GetBundle($"{baseUrl}/AssetBundles/{Name}", NewHash);
            request.ExpectedSize = New.Length;
            request.ChunkTableHash = ContentHash.Compute(Table);
            return request;
        }

        /// <summary>
        /// A server of the folder that notes each Range header ("-" for none) and answers ranges
        /// well, or as <paramref name="wrong"/> says: "cut at N" drops the connection of a request
        /// for ranges from byte N on.
        /// </summary>
        public Task<LoopbackWebApp> ServeAsync(List<string> asked, string wrong) => LoopbackWebApp.StartAsync(async context =>
        {
            var file = context.Request.Path.Value!.EndsWith(ChunkTable.FileSuffix, StringComparison.Ordinal) ? Table : New;
            string header = context.Request.Headers.Range.ToString();
            lock (asked)
                asked.Add(header.Length == 0 ? "-" : header);
            if (header.Length == 0)
            {
                await context.Response.Body.WriteAsync(file);
                return;
            }
            // "N-" (a whole download resuming) runs to the end.
            var ranges = header["bytes=".Length..].Split(',').Select(r => r.Split('-').Select(n => n.Length == 0 ? file.Length - 1 : long.Parse(n, CultureInfo.InvariantCulture)).ToArray()).ToList();
            if (wrong.StartsWith("cut at ", StringComparison.Ordinal) && ranges[0][0] >= long.Parse(wrong["cut at ".Length..], CultureInfo.InvariantCulture))
            {
                context.Abort();
                return;
            }
            context.Response.StatusCode = 206;
            Part Answer(long[] range)
            {
                long from = range[0], to = range[1], shift = wrong == "another range" ? 1 : 0;
                string total = wrong == "a range of another file" ? "99999999" : file.Length.ToString(CultureInfo.InvariantCulture);
                var bytes = file.AsSpan((int)from, (int)(to - from + 1)).ToArray();
                if (wrong == "other bytes")
                    bytes[^1] ^= 1;
                return new Part($"bytes {from + shift}-{to + shift}/{total}", wrong == "a short part" ? bytes[..^1] : bytes);
            }
            if (ranges.Count == 1)
            {
                var part = Answer(ranges[0]);
                context.Response.Headers.ContentRange = part.Range;
                await context.Response.Body.WriteAsync(part.Bytes);
                return;
            }
            const string boundary = "PARTS";
            context.Response.ContentType = $"multipart/byteranges; boundary={boundary}";
            var body = new MemoryStream();
            foreach (var part in ranges.Select(Answer))
            {
                body.Write(Encoding.ASCII.GetBytes($"\r\n--{boundary}\r\nContent-Type: application/octet-stream\r\nContent-Range: {part.Range}\r\n\r\n"));
                body.Write(part.Bytes);
            }
            body.Write(Encoding.ASCII.GetBytes($"\r\n--{boundary}--\r\n"));
            await context.Response.Body.WriteAsync(body.ToArray());
        });

        public void Dispose()
        {
            Root.Dispose();
            Host.Dispose();
        }

        private static byte[] Build(bool edit)
        {
            var w = new BundleWriter(Name);
            var large = Random(3_000_000, 1);
            var tail = Random(1_000_000, 2);
            if (edit)
            {
                Random(700_000, 3).CopyTo(large, 1_000_000);
                Random(700_000, 4).CopyTo(tail, 200_000);
            }
            w.AddText($"{Name}/large", large);
            w.AddText($"{Name}/tail", tail);
            return w.ToArray();
        }

        private static byte[] Random(int length, int seed)
        {
            var bytes = new byte[length];
            new Random(seed).NextBytes(bytes);
            return bytes;
        }

        private readonly record struct Part(string Range, byte[] Bytes);
    }
}
