using System.Net.Http.Headers;
using Engine.Core;
using Engine.Web;
using Microsoft.Win32.SafeHandles;

namespace Engine.Bundles;

/// <summary>
/// Brings a bundle up to date from an older version the cache holds: fetches the new version's
/// chunk table, takes every chunk the old file has from it, and asks the server only for the rest,
/// adjacent chunks as one byte range and several ranges at once (in one request while the server
/// answers them so, else as single ranges side by side). Each fetched chunk is checked against the
/// table as it comes. The new file is written to the cache's partial file beside the old one and
/// goes in through its content hash, like any download, so a connection that breaks leaves it to
/// be resumed. Whatever else does not fit (no table, a table that fails its hash, a server that
/// ignores ranges or answers others than asked, a file that fails its hash) gives no bundle: the
/// caller then downloads the whole bundle, once.
/// </summary>
internal sealed class DeltaDownload
{
    private const int RequestsAtOnce = 4;
    // A cut-off request loses at most this much: each batch is written as soon as it is in.
    private const long BatchBytes = 1 << 20;
    private const int BatchRanges = 32;

    // Room for each part's headers in a multipart answer.
    private const int PartOverhead = 256;

    // With less than this share of the file to reuse, a whole download costs about the same.
    private const int MinReuseShare = 16;

    // Chunks that follow each other in the old file too are read as one run, of at most this much.
    private const int OldRunBytes = 4 << 20;

    // Below this a bundle comes whole: the table's round trip would cost about as much.
    private const long MinBundleSize = ContentChunker.AverageSize;

    private readonly BundleCache _cache;
    private readonly CachedBundle _key;
    private readonly Uri _bundle;
    private readonly ContentHash _tableHash;
    private readonly long _size;
    private readonly NetworkLimits _network;
    private readonly SingleRangeHosts _singleRangeHosts;
    private readonly Action<int> _received;
    private readonly Action<long> _spared;
    private readonly TransferLimit? _turns;
    private readonly SemaphoreSlim _connections = new(RequestsAtOnce);
    private readonly CancellationTokenSource _stop;
    private int _requests;

    private DeltaDownload(BundleCache cache, CachedBundle key, Uri bundle, ContentHash tableHash, long size, NetworkLimits network, SingleRangeHosts singleRangeHosts, Action<int> received, Action<long> spared, TransferLimit? turns, CancellationToken cancel)
    {
        (_cache, _key, _bundle, _tableHash, _size, _network, _singleRangeHosts, _received, _spared, _turns) = (cache, key, bundle, tableHash, size, network, singleRangeHosts, received, spared, turns);
        _stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
    }

    /// <summary>
    /// The bundle brought up to date and stored, or null when the whole bundle must be downloaded
    /// instead. Throws <see cref="FetchFailedException"/> when the connection fails; what was
    /// written stays for the next attempt.
    /// </summary>
    /// <param name="singleRangeHosts">The servers known to answer single ranges only; one found so is added.</param>
    /// <param name="received">Sees the count of every body byte fetched, the table's included.</param>
    /// <param name="spared">
    /// Once the download knows what it fetches: the bytes it takes from the old file less the table's,
    /// so that with those <paramref name="received"/> counts they make what a whole download would fetch.
    /// </param>
    /// <param name="turns">Shared with other downloads; each request of this one waits for its turn.</param>
    public static async Task<Bundle?> TryAsync(BundleCache cache, CachedBundle key, Uri bundle, ContentHash tableHash, long size, NetworkLimits network, SingleRangeHosts singleRangeHosts, Action<int> received, Action<long> spared, TransferLimit? turns, CancellationToken cancel)
    {
        var delta = new DeltaDownload(cache, key, bundle, tableHash, size, network, singleRangeHosts, received, spared, turns, cancel);
        try
        {
            return await delta.RunAsync().ConfigureAwait(false);
        }
        finally
        {
            await delta._stop.CancelAsync().ConfigureAwait(false);
            delta._stop.Dispose();
        }
    }

    private async Task<Bundle?> RunAsync()
    {
        if (_size < MinBundleSize || Older() is not { } old)
            return null;
        ChunkTable table;
        byte[] tableBytes;
        try
        {
            (table, tableBytes) = await TableAsync().ConfigureAwait(false);
        }
        catch (DeltaUnusableException e)
        {
            return Whole(e.Message);
        }
        using var pending = _cache.BeginStore(_key.Name, _key.Hash);
        long from = pending.PartialLength <= _size ? pending.PartialLength : 0;
        var pieces = Plan(table, old.Chunks, from);
        long fetched = pieces.Where(p => p.Fetched).Sum(p => p.Length);
        // What a cut-off attempt wrote counts as held.
        if (_size - fetched < _size / MinReuseShare)
        {
            pending.KeepForResume();
            Log.Info($"The bundle '{_key.Name}' is downloaded whole: it shares too little with its cached version {old.Hash}.");
            return null;
        }
        _spared(_size - from - fetched - tableBytes.Length);
        pending.Start(resume: from > 0);
        // The new file as the bundle will hold it: each piece goes straight to its place.
        var file = GC.AllocateUninitializedArray<byte>((int)_size);
        try
        {
            await WriteAsync(pending, old.Path, pieces, file).ConfigureAwait(false);
        }
        catch (DeltaUnusableException e)
        {
            // The whole download goes on from what was written; the content hash still judges all of it.
            pending.KeepForResume();
            return Whole(e.Message);
        }
        catch (Exception e) when (e is FetchFailedException or OperationCanceledException)
        {
            pending.KeepForResume();
            throw;
        }
        var actual = pending.Finish();
        if (actual != _key.Hash)
        {
            pending.Discard();
            return Whole($"the file made from its chunks has the content hash {actual}, not {_key.Hash}");
        }
        var bundle = Bundle.InCache(_cache, _key, from > 0 ? pending.ReadAll() : file, $"'{_key.Name}' from '{_bundle}'");
        pending.Commit();
        _cache.KeepChunkTable(_key.Name, _key.Hash, tableBytes);
        Log.Info($"The bundle '{_key.Name}' was brought up to date from its cached version {old.Hash}: {fetched} of its {_size} bytes fetched, in {_requests} requests.");
        return bundle;
    }

    private Bundle? Whole(string why)
    {
        Log.Warning($"The bundle '{_key.Name}' is downloaded whole, not in chunks: {why}.");
        return null;
    }

    // The first older version the cache holds, with where each of its chunks sits: from the table
    // kept beside it, or else by cutting the file. Its bytes are not checked here: the new file's
    // content hash vouches for every byte taken from it.
    private (ContentHash Hash, string Path, Dictionary<ContentHash, long> Chunks)? Older()
    {
        foreach (var hash in _cache.GetCachedVersions(_key.Name))
        {
            if (hash == _key.Hash || (_cache.ReadChunkTable(_key.Name, hash) ?? Cut(hash)) is not { } table)
                continue;
            var chunks = new Dictionary<ContentHash, long>();
            foreach (var chunk in table.Chunks)
                chunks.TryAdd(chunk.Hash, chunk.Offset);
            return (hash, _cache.PathOf(_key.Name, hash), chunks);
        }
        return null;
    }

    // A version that came whole has no table beside it.
    private ChunkTable? Cut(ContentHash hash)
    {
        try
        {
            return _cache.ReadChecked(_key.Name, hash, out _) is { } file ? ChunkTable.Build(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private async Task<(ChunkTable Table, byte[] Bytes)> TableAsync()
    {
        var address = new UriBuilder(_bundle) { Path = _bundle.AbsolutePath + ChunkTable.FileSuffix, Query = "v=" + _tableHash }.Uri;
        FetchResponse response;
        try
        {
            // A table as long as its bundle is no use.
            response = await GetAsync(address, null, _size).ConfigureAwait(false);
        }
        catch (AnswerTooLargeException)
        {
            throw new DeltaUnusableException($"its chunk table at '{address}' is longer than the bundle");
        }
        if (response.StatusCode != 200)
            throw new DeltaUnusableException($"its chunk table at '{address}' was answered with {response.StatusLine}");
        if (ContentHash.Compute(response.Body) != _tableHash)
            throw new DeltaUnusableException($"its chunk table at '{address}' does not match the manifest's hash {_tableHash}");
        try
        {
            return (ChunkTable.Read(response.Body, _size), response.Body);
        }
        catch (FormatException e)
        {
            throw new DeltaUnusableException($"its chunk table at '{address}' does not read: {e.Message}");
        }
    }

    // The new file from the byte where a cut-off attempt ended: runs taken from the old file, and
    // runs to fetch, each fetched whole chunk checked by its hash.
    private static List<Piece> Plan(ChunkTable table, Dictionary<ContentHash, long> old, long from)
    {
        var pieces = new List<Piece>();
        foreach (var chunk in table.Chunks)
        {
            if (chunk.End <= from)
                continue;
            long skip = Math.Max(0, from - chunk.Offset);
            int length = (int)(chunk.Length - skip);
            if (!old.TryGetValue(chunk.Hash, out long at))
                pieces.Add(new Piece(chunk.Offset + skip, length, -1, skip == 0 ? chunk.Hash : null));
            else if (pieces.Count > 0 && pieces[^1] is { Fetched: false } last && last.From + last.Length == at + skip && last.Length + (long)length <= OldRunBytes)
                pieces[^1] = last with { Length = last.Length + length };
            else
                pieces.Add(new Piece(chunk.Offset + skip, length, at + skip, null));
        }
        return pieces;
    }

    private async Task WriteAsync(PendingBundle pending, string oldPath, List<Piece> pieces, byte[] file)
    {
        using var old = OpenOld(oldPath);
        // The runs of the old file are read into place at once, beside the fetching; pieces go
        // into the cache in order as they are in.
        var reads = pieces.Select(p => p.Fetched ? Task.CompletedTask : Task.Run(() => ReadOld(old, p.From, file.AsSpan((int)p.Offset, p.Length)))).ToArray();
        try
        {
            await AppendInOrderAsync(pending, pieces, reads, file).ConfigureAwait(false);
        }
        finally
        {
            // Nothing may read into the file once it is let go, nor from the old one once closed.
            await Task.WhenAll(reads).ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
        }
    }

    private async Task AppendInOrderAsync(PendingBundle pending, List<Piece> pieces, Task[] reads, byte[] file)
    {
        var batches = Batches(pieces);
        int current = 0, next = 0;
        void TopUp()
        {
            for (; next < batches.Count && next < current + RequestsAtOnce; next++)
                batches[next].Parts = FetchAsync(batches[next].Ranges);
        }
        TopUp();
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var bytes = file.AsMemory((int)piece.Offset, piece.Length);
            if (!piece.Fetched)
            {
                await reads[i].ConfigureAwait(false);
                await pending.AppendAsync(bytes).ConfigureAwait(false);
                continue;
            }
            for (int filled = 0; filled < bytes.Length;)
            {
                long at = piece.Offset + filled;
                while (batches[current].End <= at)
                {
                    batches[current++].Parts = null;
                    TopUp();
                }
                var batch = batches[current];
                int index = batch.Ranges.FindIndex(r => r.Start <= at && at < r.End);
                var part = await batch.Parts![index].ConfigureAwait(false);
                var range = batch.Ranges[index];
                int take = (int)Math.Min(bytes.Length - filled, range.End - at);
                part.Span.Slice((int)(at - range.Start), take).CopyTo(bytes.Span[filled..]);
                filled += take;
            }
            if (piece.Hash is { } hash && ContentHash.Compute(bytes.Span) != hash)
                throw new DeltaUnusableException($"the server's bytes {piece.Offset}-{piece.End - 1} do not match their chunk's hash; it answered other bytes than asked");
            pending.Append(bytes);
        }
    }

    private static SafeFileHandle OpenOld(string path)
    {
        try
        {
            return File.OpenHandle(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DeltaUnusableException($"its cached older version cannot be read: {e.Message}");
        }
    }

    private static void ReadOld(SafeFileHandle old, long at, Span<byte> into)
    {
        while (!into.IsEmpty)
        {
            int read;
            try
            {
                read = RandomAccess.Read(old, into, at);
            }
            catch (IOException e)
            {
                throw new DeltaUnusableException($"its cached older version cannot be read: {e.Message}");
            }
            if (read == 0)
                throw new DeltaUnusableException("its cached older version is shorter than its chunk table says");
            into = into[read..];
            at += read;
        }
    }

    // Adjacent runs to fetch as one range; ranges grouped into requests of bounded size.
    private static List<Batch> Batches(List<Piece> pieces)
    {
        var ranges = new List<ByteRange>();
        foreach (var piece in pieces.Where(p => p.Fetched))
        {
            if (ranges.Count > 0 && ranges[^1].End == piece.Offset && ranges[^1].Length + piece.Length <= BatchBytes)
                ranges[^1] = ranges[^1] with { Length = ranges[^1].Length + piece.Length };
            else
                ranges.Add(new ByteRange(piece.Offset, piece.Length));
        }
        var batches = new List<Batch>();
        foreach (var range in ranges)
        {
            if (batches.Count == 0 || batches[^1].Ranges.Count == BatchRanges || batches[^1].Bytes + range.Length > BatchBytes)
                batches.Add(new Batch());
            batches[^1].Ranges.Add(range);
            batches[^1].Bytes += range.Length;
        }
        return batches;
    }

    // The bytes of each range, by one multi-range request while the server answers those, else
    // by one request per range; each range can be taken as soon as its own bytes are in.
    private Task<ReadOnlyMemory<byte>>[] FetchAsync(List<ByteRange> ranges)
    {
        var several = ranges.Count > 1 && !_singleRangeHosts.Contains(_bundle.Authority) ? SeveralAsync(ranges) : null;
        return [.. ranges.Select((range, i) => OneAsync(several, range, i))];
    }

    private async Task<ReadOnlyMemory<byte>> OneAsync(Task<ReadOnlyMemory<byte>[]?>? several, ByteRange range, int index)
    {
        if (several is not null && await several.ConfigureAwait(false) is { } parts)
            return parts[index];
        return (await RangesAsync([range]).ConfigureAwait(false))[0];
    }

    // Null when the server does not answer several ranges in one request usably.
    private async Task<ReadOnlyMemory<byte>[]?> SeveralAsync(List<ByteRange> ranges)
    {
        try
        {
            return await RangesAsync(ranges).ConfigureAwait(false);
        }
        catch (DeltaUnusableException)
        {
            // Some servers and edges answer several ranges with the whole file, some refuse them (416).
            if (_singleRangeHosts.Add(_bundle.Authority))
                Log.Info($"'{_bundle.Authority}' does not answer requests for several ranges; deltas from it ask for one range at a time from now on.");
            return null;
        }
    }

    private async Task<ReadOnlyMemory<byte>[]> RangesAsync(List<ByteRange> ranges)
    {
        var header = new RangeHeaderValue();
        foreach (var range in ranges)
            header.Ranges.Add(new RangeItemHeaderValue(range.Start, range.End - 1));
        FetchResponse response;
        try
        {
            response = await GetAsync(_bundle, header, ranges.Sum(r => r.Length) + (ranges.Count * (long)PartOverhead)).ConfigureAwait(false);
        }
        catch (AnswerTooLargeException)
        {
            // The whole file, most likely, which is dropped as soon as its length says so.
            throw new DeltaUnusableException($"'{_bundle.Authority}' answered a range request with more than was asked");
        }
        if (response.StatusCode == 200)
            throw new DeltaUnusableException($"'{_bundle.Authority}' ignores range requests (it answered 200 with the whole file)");
        if (response.StatusCode != 206)
            throw new DeltaUnusableException($"a range request was answered with {response.StatusLine}");
        var parts = ByteRangeAnswer.Parts(response, _size);
        var bytes = new ReadOnlyMemory<byte>[ranges.Count];
        for (int i = 0; i < ranges.Count; i++)
        {
            var range = ranges[i];
            var part = parts.FirstOrDefault(p => p.Start <= range.Start && range.End <= p.Start + p.Bytes.Length);
            if (part.Bytes.IsEmpty)
                throw new DeltaUnusableException($"the answer to a range request lacks the bytes {range.Start}-{range.End - 1} it asked for");
            bytes[i] = part.Bytes.Slice((int)(range.Start - part.Start), (int)range.Length);
        }
        return bytes;
    }

    private async Task<FetchResponse> GetAsync(Uri address, RangeHeaderValue? ranges, long length)
    {
        await _connections.WaitAsync(_stop.Token).ConfigureAwait(false);
        try
        {
            Interlocked.Increment(ref _requests);
            return await Fetcher.FetchAsync(HttpMethod.Get, new WebAddress(address, null), null, FetchLimits.For(_network, length), r => _received(r.Length), _stop.Token, turns: _turns, ranges: ranges).ConfigureAwait(false);
        }
        finally
        {
            _connections.Release();
        }
    }

    /// <summary>A run of the new file: from the old file at <see cref="From"/>, or fetched (-1) and then checked against <see cref="Hash"/> when it is a whole chunk.</summary>
    private readonly record struct Piece(long Offset, int Length, long From, ContentHash? Hash)
    {
        public bool Fetched => From < 0;

        public long End => Offset + Length;
    }

    private readonly record struct ByteRange(long Start, long Length)
    {
        public long End => Start + Length;
    }

    private sealed class Batch
    {
        public List<ByteRange> Ranges { get; } = [];

        public long Bytes { get; set; }

        public long End => Ranges[^1].End;

        /// <summary>Each range's bytes, once asked for.</summary>
        public Task<ReadOnlyMemory<byte>>[]? Parts { get; set; }
    }
}

/// <summary>An answer that a delta download cannot use; the whole bundle is downloaded instead.</summary>
internal sealed class DeltaUnusableException(string message) : Exception(message)
{
}
