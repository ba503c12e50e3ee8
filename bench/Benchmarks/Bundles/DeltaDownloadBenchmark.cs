using System.Net.Http.Headers;
using BenchmarkDotNet.Attributes;
using Engine.Bundles;
using Engine.Testing;
using UpdateServer;

namespace Benchmarks.Bundles;

/// <summary>
/// Bringing a 50 MB bundle (one 10 MB asset and 200 of 200 KB, random bytes) up to date from nginx
/// when the cache holds its previous version (with the chunk table it came with, or without, as
/// after a whole download): one 200 KB asset changed, or every asset changed, against HttpClient
/// fetching the same byte ranges, or the whole file; the one change also from the update server
/// held to 1 MiB a second a download, against HttpClient fetching the same ranges through it (one
/// a request, side by side, as that server answers them); and building the chunk table against
/// hashing the bundle once. Setup prints the bytes each case fetches, and the bytes a 1 KiB
/// insertion at the start of the large asset costs.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class DeltaDownloadBenchmark
{
    private const string Name = "big_p";
    private TempFolder _folder = null!;
    private const long ThrottledBytesPerSecond = 1 << 20;
    private NginxServer _nginx = null!;
    private ContentServer _throttled = null!;
    private TestHost _host = null!;
    private HttpClient _http = null!;
    private byte[] _old = [];
    private ContentHash _oldHash;
    private Version _one = null!;
    private Version _all = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = new TempFolder("bench-delta");
        _host = new TestHost();
        _http = new HttpClient();
        _old = Bundle(edit: null);
        _oldHash = ContentHash.Compute(_old);
        _one = Publish("one", Bundle(edit: 100));
        _all = Publish("all", Bundle(edit: -1));
        var inserted = Publish("insert", Bundle(edit: null, insert: true));
        _nginx = new NginxServer(_folder.Path);
        _throttled = ContentServer.StartAsync(new UpdateServerOptions { Root = _folder.Path, Port = 0, BytesPerSecond = ThrottledBytesPerSecond }).GetAwaiter().GetResult();
        foreach (var (what, version) in new[] { ("one asset changed", _one), ("every asset changed", _all), ("1 KiB inserted at the start of the large asset", inserted) })
        {
            ForgetDownloads();
            var request = Fetch(version.Folder, version.Hash, version.Table, version.File.Length);
            long missing = version.Missing.Ranges.Sum(r => r.To!.Value - r.From!.Value + 1);
            Console.WriteLine($"// {what}: {request} bytes fetched of {version.File.Length} ({100.0 * request / version.File.Length:0.00} %), the missing ranges {missing} bytes in {version.Missing.Ranges.Count}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _nginx.Dispose();
        _throttled.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
        _host.Dispose();
        _folder.Dispose();
    }

    // Each download starts from a cache that holds only the previous version and the table it came with.
    [IterationSetup]
    public void ForgetDownloads()
    {
        ForgetDownloadsAndTables();
        BundleCache.Current.KeepChunkTable(Name, _oldHash, ChunkTable.Build(_old).ToBytes());
    }

    // As after a whole download: the previous version without its table.
    [IterationSetup(Target = nameof(DeltaOfOneChangeCuttingTheOldFile))]
    public void ForgetDownloadsAndTables()
    {
        BundleCache.Current.ClearAll();
        BundleCache.Current.Store(Name, _oldHash, _old);
    }

    [Benchmark(Baseline = true)]
    public long RawRangesOfOneChange()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{_nginx.BaseUrl}/one/{Name}");
        request.Headers.Range = _one.Missing;
        using var answer = _http.Send(request);
        return answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
    }

    [Benchmark]
    public long DeltaOfOneChange() => Fetch("one", _one.Hash, _one.Table, _one.File.Length);

    [Benchmark]
    public long DeltaOfOneChangeCuttingTheOldFile() => Fetch("one", _one.Hash, _one.Table, _one.File.Length);

    [Benchmark]
    public long ThrottledRawRangesOfOneChange()
    {
        var each = _one.Missing.Ranges.Select(async range =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"{_throttled.BaseUrl}{ContentServer.PathPrefix}one/{Name}");
            request.Headers.Range = new RangeHeaderValue(range.From, range.To);
            using var answer = await _http.SendAsync(request);
            return (await answer.Content.ReadAsByteArrayAsync()).Length;
        });
        return Task.WhenAll(each).GetAwaiter().GetResult().Sum();
    }

    [Benchmark]
    public long ThrottledDeltaOfOneChange() => Fetch(_throttled.BaseUrl + ContentServer.PathPrefix + "one", _one.Hash, _one.Table, _one.File.Length);

    [Benchmark]
    public long RawWholeBundle() => _http.GetByteArrayAsync($"{_nginx.BaseUrl}/all/{Name}").GetAwaiter().GetResult().Length;

    [Benchmark]
    public long WholeDownloadThroughTheCache() => Fetch("all", _all.Hash, default, _all.File.Length);

    [Benchmark]
    public long DeltaOfEveryChange() => Fetch("all", _all.Hash, _all.Table, _all.File.Length);

    [Benchmark]
    public ContentHash HashTheBundle() => ContentHash.Compute(_old);

    [Benchmark]
    public int BuildTheChunkTable() => ChunkTable.Build(_old).Chunks.Count;

    // From a folder of nginx, or from a base address.
    private long Fetch(string folder, ContentHash hash, ContentHash table, long size)
    {
        using var request = WebRequest.GetBundle($"{(folder.Contains("://", StringComparison.Ordinal) ? folder : $"{_nginx.BaseUrl}/{folder}")}/{Name}", hash);
        request.ExpectedSize = size;
        request.ChunkTableHash = table;
        request.SendWebRequest();
        if (!_host.Host.StepUntil(() => request.IsDone, TimeSpan.FromMinutes(2)) || request.Error is not null)
            throw new InvalidOperationException($"The download failed: {request.Error}");
        return (long)request.DownloadedBytes;
    }

    private Version Publish(string folder, byte[] file)
    {
        Directory.CreateDirectory(_folder.Combine(folder));
        File.WriteAllBytes(_folder.Combine(folder, Name), file);
        var table = ChunkTable.Build(file).ToBytes();
        File.WriteAllBytes(_folder.Combine(folder, Name + ChunkTable.FileSuffix), table);
        var held = ChunkTable.Build(_old).Chunks.Select(c => c.Hash).ToHashSet();
        var missing = new RangeHeaderValue();
        foreach (var chunk in ChunkTable.Build(file).Chunks.Where(c => !held.Contains(c.Hash)))
        {
            if (missing.Ranges.LastOrDefault() is { } last && last.To + 1 == chunk.Offset)
            {
                missing.Ranges.Remove(last);
                missing.Ranges.Add(new RangeItemHeaderValue(last.From, chunk.End - 1));
            }
            else
            {
                missing.Ranges.Add(new RangeItemHeaderValue(chunk.Offset, chunk.End - 1));
            }
        }
        return new Version(folder, file, ContentHash.Compute(file), ContentHash.Compute(table), missing);
    }

    private sealed record Version(string Folder, byte[] File, ContentHash Hash, ContentHash Table, RangeHeaderValue Missing);

    // edit: the index of the one 200 KB asset to change, -1 for all of them (the large one too).
    private static byte[] Bundle(int? edit, bool insert = false)
    {
        var w = new BundleWriter(Name);
        var large = Random(10_000_000, 1);
        if (insert)
            large = [.. Random(1024, 2), .. large];
        if (edit == -1)
            large = Random(large.Length, 3);
        w.AddText($"{Name}/large", large);
        for (int i = 0; i < 200; i++)
            w.AddText($"{Name}/a{i:000}", Random(200_000, edit == i || edit == -1 ? 1000 + i : 10 + i));
        return w.ToArray();
    }

    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
