/*
 * Checks how a bundle is cut into content-hashed chunks and how the resulting table is written,
 * read back and refused. The tests start from one deterministic in-memory bundle, built afresh on
 * each call. They compare its chunks with the payload offsets that BundleFile reports, count the
 * bytes an edit makes new, and patch single fields of a serialized table to see which error
 * reading gives.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Bundles.Tests;

public class ChunkTableTests
{
    private const int BigSize = 2 << 20;

    // Three small assets, one large one and a mid-sized one, every payload stored as it is.
    private static byte[] Bundle(Func<byte[], byte[]>? editBig = null, string second = "second")
    {
        // Fixed seeds make repeated calls give identical bytes, which the edit and same-table
        // tests depend on. The array is new each time, so editBig may change it in place.
        var big = Random(BigSize, seed: 1);
        var w = new BundleWriter("big_p");
        w.AddText("big_p/first", Encoding.UTF8.GetBytes("first"));
        w.AddText("big_p/second", Encoding.UTF8.GetBytes(second));
        w.AddText("big_p/large", editBig is null ? big : editBig(big));
        w.AddText("big_p/third", Encoding.UTF8.GetBytes("third"));
        w.AddText("big_p/tail", Random(300_000, seed: 2));
        return w.ToArray();
    }

    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Chunks_cover_the_file_in_order_keep_to_their_bounds_and_never_span_two_assets()
    {
        var file = Bundle();
        var table = ChunkTable.Build(file);
        // Empty entries are left out because they have no bytes for a chunk to cut across.
        var payloads = BundleFile.Read(file).Entries.Where(e => e.Length > 0).Select(e => (Start: (long)e.Offset, End: (long)e.Offset + e.Length)).ToList();

        long at = 0;
        foreach (var chunk in table.Chunks)
        {
            Assert.Equal(at, chunk.Offset);
            Assert.InRange(chunk.Length, 1, ContentChunker.MaxSize);
            Assert.Equal(ContentHash.Compute(file.AsSpan((int)chunk.Offset, chunk.Length)), chunk.Hash);
            // A chunk may touch an asset's start or end but not straddle it. With a payload at 100
            // to 200, a chunk 50 to 100 passes and one 50 to 101 fails.
            Assert.DoesNotContain(payloads, p => chunk.Offset < p.Start && chunk.End > p.Start || chunk.Offset < p.End && chunk.End > p.End);
            at = chunk.End;
        }
        Assert.Equal(file.Length, at);
        var large = payloads.Single(p => p.End - p.Start == BigSize);
        var inLarge = table.Chunks.Where(c => c.Offset >= large.Start && c.End <= large.End).ToList();
        // The asset's last chunk is left out because it takes whatever remains and may be shorter
        // than the minimum.
        Assert.All(inLarge[..^1], c => Assert.InRange(c.Length, ContentChunker.MinSize, ContentChunker.MaxSize));
        Assert.InRange(BigSize / inLarge.Count, ContentChunker.AverageSize / 2, ContentChunker.AverageSize * 2);
    }

    public static TheoryData<string, Func<byte[]>, long> Edits() => new()
    {
        // The header and table change with any edit; past them only the edited asset's chunks may.
        { "a small asset changed", () => Bundle(second: "SECOND, longer"), "SECOND, longer".Length },
        { "1 KiB inserted at the start of the large asset", () => Bundle(big => [.. Random(1024, seed: 3), .. big]), 3 * ContentChunker.MaxSize },
        { "200 KB replaced inside the large asset", () => Bundle(big => { Random(200_000, seed: 4).CopyTo(big, 900_000); return big; }), 200_000 + 2 * ContentChunker.MaxSize },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_leaves_every_chunk_away_from_it_as_it_was(string edit, Func<byte[]> edited, long mostNewBytes)
    {
        // Chunks are matched by hash and not by offset, so those merely shifted by an insertion
        // still count as old.
        var old = ChunkTable.Build(Bundle()).Chunks.Select(c => c.Hash).ToHashSet();
        var file = edited();
        int payloadStart = BundleFile.Read(file).Entries.Min(e => e.Offset);

        var fresh = ChunkTable.Build(file).Chunks.Where(c => c.Offset >= payloadStart && !old.Contains(c.Hash)).ToList();

        Assert.True(fresh.Sum(c => (long)c.Length) <= mostNewBytes, $"{edit}: {fresh.Count} new chunks of {fresh.Sum(c => (long)c.Length)} bytes");
    }

    [Fact]
    public void A_table_reads_back_as_written_and_the_same_file_always_gives_the_same_table()
    {
        var file = Bundle();
        var bytes = ChunkTable.Build(file).ToBytes();

        Assert.Equal(bytes, ChunkTable.Build(file).ToBytes());
        Assert.Equal(ChunkTable.Build(file).Chunks, ChunkTable.Read(bytes, file.Length).Chunks);
        // A file that is not a bundle is cut by its content alone.
        Assert.Equal(BigSize, ChunkTable.Build(Random(BigSize, seed: 5)).Chunks.Sum(c => c.Length));
    }

    /// <summary>
    /// Each row holds a part of the expected message, the damage, and the bundle length to read
    /// with, where -1 means the real one. Offset 4 holds the format, 16 the chunk count and 20 the
    /// first chunk's length. An entry takes 20 bytes, so cutting 20 leaves the count one too high.
    /// Lowering the first length by one keeps that chunk in bounds but leaves the sum a byte short
    /// of the file.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, long> Damaged() => new()
    {
        { "of a bundle of", t => t, 12345 },
        { "header is missing", t => t[..10], -1 },
        { "format", t => Put(t, 4, 9), -1 },
        { "claims", t => t[..^20], -1 },
        { "claims", t => Put(t, 16, 1), -1 },
        { "does not fit", t => Put(t, 20, 0), -1 },
        { "does not fit", t => Put(t, 20, ContentChunker.MaxSize + 1), -1 },
        { "covers", t => Put(t, 20, BinaryPrimitives.ReadUInt32LittleEndian(t.AsSpan(20)) - 1), -1 },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_table_that_does_not_describe_the_bundle_exactly_is_refused(string message, Func<byte[], byte[]> damage, long length)
    {
        var file = Bundle();
        var bytes = damage(ChunkTable.Build(file).ToBytes());

        var e = Assert.Throws<FormatException>(() => ChunkTable.Read(bytes, length < 0 ? file.Length : length));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Works on a copy and writes four little-endian bytes, the width of the table's number fields.
    /// </summary>
    private static byte[] Put(byte[] table, int at, long value)
    {
        var copy = (byte[])table.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), (uint)value);
        return copy;
    }
}
