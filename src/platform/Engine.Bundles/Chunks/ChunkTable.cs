using System.Buffers.Binary;

namespace Engine.Bundles;

/// <summary>One piece of a bundle file: where it sits and the content hash of its bytes.</summary>
public readonly record struct Chunk(long Offset, int Length, ContentHash Hash)
{
    public long End => Offset + Length;
}

/// <summary>
/// A bundle file cut into chunks, so a client holding an older version of the bundle fetches only
/// the chunks it lacks. Cuts fall at every asset's payload and, inside payloads, where
/// <see cref="ContentChunker"/> puts them, so a changed asset changes only its own chunks. The
/// file, published beside the bundle as "&lt;name&gt;.chunks", all numbers little-endian:
/// <code>
/// "OWCK", format u16, reserved u16, bundle length u64, chunk count u32,
/// then per chunk in file order: length u32, content hash of its bytes (16 bytes, big-endian halves)
/// </code>
/// Offsets follow from the lengths. The manifest lists the table's own content hash, so a
/// signed manifest vouches for it.
/// </summary>
public sealed class ChunkTable
{
    public const string FileSuffix = ".chunks";
    private const ushort FormatVersion = 1;
    private const int HeaderSize = 20;
    private const int EntrySize = 20;
    private static ReadOnlySpan<byte> Magic => "OWCK"u8;

    private ChunkTable(Chunk[] chunks, long length)
    {
        Chunks = chunks;
        Length = length;
    }

    public IReadOnlyList<Chunk> Chunks { get; }

    /// <summary>The bundle file's length.</summary>
    public long Length { get; }

    /// <summary>
    /// Cuts a bundle file; a file that does not read as a bundle is cut by its content alone. The
    /// assets are cut side by side, as no chunk spans two.
    /// </summary>
    public static ChunkTable Build(byte[] file)
    {
        var ends = PieceEnds(file).ToArray();
        var pieces = new List<Chunk>[ends.Length];
        Parallel.For(0, ends.Length, i =>
        {
            var chunks = new List<Chunk>();
            for (long start = i == 0 ? 0 : ends[i - 1]; start < ends[i];)
            {
                var piece = file.AsSpan((int)start, (int)(ends[i] - start));
                int length = ContentChunker.NextCut(piece);
                chunks.Add(new Chunk(start, length, ContentHash.Compute(piece[..length])));
                start += length;
            }
            pieces[i] = chunks;
        });
        return new ChunkTable([.. pieces.SelectMany(p => p)], file.Length);
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderSize + EntrySize * Chunks.Count];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(8), (ulong)Length);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), (uint)Chunks.Count);
        var at = bytes.AsSpan(HeaderSize);
        foreach (var chunk in Chunks)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(at, (uint)chunk.Length);
            BinaryPrimitives.WriteUInt64BigEndian(at[4..], chunk.Hash.High);
            BinaryPrimitives.WriteUInt64BigEndian(at[12..], chunk.Hash.Low);
            at = at[EntrySize..];
        }
        return bytes;
    }

    /// <summary>
    /// Reads a table of a bundle of <paramref name="bundleLength"/> bytes; throws
    /// <see cref="FormatException"/> when it is not one or its chunks do not cover exactly that.
    /// </summary>
    public static ChunkTable Read(ReadOnlySpan<byte> bytes, long bundleLength)
    {
        if (bytes.Length < HeaderSize || !bytes[..4].SequenceEqual(Magic))
            throw new FormatException("The chunk table's header is missing or wrong.");
        if (BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]) != FormatVersion || BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]) != 0)
            throw new FormatException("The chunk table has a format this shell does not read.");
        ulong length = BinaryPrimitives.ReadUInt64LittleEndian(bytes[8..]);
        if (length != (ulong)bundleLength)
            throw new FormatException($"The chunk table is of a bundle of {length} bytes, not of {bundleLength}.");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[16..]);
        if ((bytes.Length - HeaderSize) % EntrySize != 0 || count != (bytes.Length - HeaderSize) / EntrySize)
            throw new FormatException($"The chunk table claims {count} chunks but holds {(bytes.Length - HeaderSize) / (double)EntrySize}.");
        var chunks = new Chunk[count];
        long offset = 0;
        var at = bytes[HeaderSize..];
        for (int i = 0; i < chunks.Length; i++, at = at[EntrySize..])
        {
            uint chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(at);
            if (chunkLength is 0 or > ContentChunker.MaxSize || offset + chunkLength > bundleLength)
                throw new FormatException($"The chunk table's chunk {i} is {chunkLength} bytes at {offset}, which does not fit a bundle of {bundleLength}.");
            chunks[i] = new Chunk(offset, (int)chunkLength, new ContentHash(BinaryPrimitives.ReadUInt64BigEndian(at[4..]), BinaryPrimitives.ReadUInt64BigEndian(at[12..])));
            offset += chunkLength;
        }
        if (offset != bundleLength)
            throw new FormatException($"The chunk table covers {offset} bytes of a bundle of {bundleLength}.");
        return new ChunkTable(chunks, bundleLength);
    }

    // Where the bundle's pieces end: the header and table, then each payload, so no chunk spans two assets.
    private static SortedSet<long> PieceEnds(ReadOnlySpan<byte> file)
    {
        var ends = new SortedSet<long> { file.Length };
        try
        {
            foreach (var entry in BundleFile.Read(file).Entries)
            {
                if (entry.Length > 0)
                {
                    ends.Add(entry.Offset);
                    ends.Add(entry.Offset + (long)entry.Length);
                }
            }
        }
        catch (BundleFormatException)
        {
            // Not a bundle: its content alone decides.
        }
        ends.Remove(0);
        return ends;
    }
}
