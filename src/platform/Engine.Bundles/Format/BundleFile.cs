/*
 * Turns a list of already packed payloads into the bytes of one bundle, and turns such bytes back
 * into a checked table of entries. Write builds the table in memory first, since the header needs
 * its length and checksum, then joins header, table and payloads. Read works in the same order,
 * and each check makes the slices and casts after it valid. It never opens a payload: the entry's
 * checksum, codec and sizes are handed on to the caller. Both directions share the size constants,
 * the strict UTF-8 encoding and the UnpackBudget test, so a change to the layout must be made in
 * both.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine.Bundles;

/// <summary>One entry of a bundle's table: where its payload sits, how it is stored and what it is.</summary>
internal readonly record struct BundleEntry(string Name, AssetKind Kind, int Parent, int Offset, int Length, uint Crc, PayloadCodec Codec, int Size);

/// <summary>An asset as the writer lays it out: its payload as stored, the codec, and the unpacked size.</summary>
internal readonly record struct StoredPayload(string Name, AssetKind Kind, int Parent, byte[] Stored, PayloadCodec Codec, int Size);

/// <summary>
/// The bundle container, all numbers little-endian:
/// <code>
/// header  "OWBN", format u16, reserved u16, file length u64, table length u32, table CRC-32 u32
/// table   bundle name (u16 length + UTF-8), entry count u32, then per entry:
///         name (u16 length + UTF-8), kind u8, parent index i32 (-1 for a main asset),
///         payload offset u32, stored length u32, CRC-32 of the stored bytes u32,
///         and from format 2 on: codec u8 (<see cref="PayloadCodec"/>), unpacked size u32
/// payloads
/// </code>
/// Entries are in build order; a sub-asset comes after its parent. The reader checks every
/// length and offset, so a truncated or damaged file is refused before anything is decoded.
/// Format 1 files (every payload stored) still read.
/// </summary>
internal static class BundleFile
{
    public const int HeaderSize = 24;
    public const ushort FormatVersion = 2;
    public const int MaxNameBytes = 1024;
    public const int MaxPayloadSize = 1 << 30;
    private const ushort StoredOnlyVersion = 1;
    /// <summary>
    /// Name length, kind, parent, offset, stored length and checksum: 19 bytes with the name's own
    /// bytes left out, so a lower bound for any entry. Format 2 adds codec and size, making 24.
    /// </summary>
    private const int MinEntrySizeV1 = 2 + 1 + 4 + 4 + 4 + 4;
    private const int MinEntrySize = MinEntrySizeV1 + 1 + 4;
    private static ReadOnlySpan<byte> Magic => "OWBN"u8;

    /// <summary>
    /// Throws on bad input instead of putting in a replacement character, so two different broken
    /// names can't turn into the same text. SpanReader.Name relies on the exception.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Write(string bundleName, IReadOnlyList<StoredPayload> entries)
    {
        var table = new MemoryStream();
        using (var w = new BinaryWriter(table, s_strictUtf8, leaveOpen: true))
        {
            WriteName(w, bundleName);
            w.Write(entries.Count);
            // Offsets count from the start of the file, so the table's size must be known before
            // its first entry is written. TableSize must therefore match what this loop writes to
            // the byte. With bundle name "a" and one entry "b" the table is 3 + 4 + 25 = 32 bytes,
            // and the first payload starts at 24 + 32 = 56.
            long offset = HeaderSize + TableSize(bundleName, entries);
            foreach (var entry in entries)
            {
                WriteName(w, entry.Name);
                w.Write((byte)entry.Kind);
                w.Write(entry.Parent);
                w.Write(checked((uint)offset));
                w.Write(entry.Stored.Length);
                w.Write(Crc32.HashToUInt32(entry.Stored));
                w.Write((byte)entry.Codec);
                w.Write(entry.Size);
                offset += entry.Stored.Length;
            }
        }
        // Summed as long: an int sum would overflow before the limit below could be tested.
        long fileLength = HeaderSize + table.Length + entries.Sum(e => (long)e.Stored.Length);
        if (fileLength > int.MaxValue)
            throw new InvalidOperationException($"The bundle '{bundleName}' would be {fileLength} bytes; a bundle must stay under 2 GiB. Split it.");
        // What the shell would refuse is not built.
        if (UnpackBudget.Problem(fileLength, entries.Sum(e => (long)e.Size)) is { } problem)
            throw new InvalidOperationException($"The bundle '{bundleName}' would not load: {problem}");

        // A new array is zeroed, which leaves the reserved field at bytes 6 and 7 at the zero that
        // Read insists on.
        var file = new byte[fileLength];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(8), (ulong)fileLength);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), (uint)table.Length);
        // GetBuffer returns the stream's whole backing array, which can be longer than what was
        // written, hence the cut to Length.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(20), Crc32.HashToUInt32(table.GetBuffer().AsSpan(0, (int)table.Length)));
        table.GetBuffer().AsSpan(0, (int)table.Length).CopyTo(file.AsSpan(HeaderSize));
        int at = HeaderSize + (int)table.Length;
        // Same order as the table loop, with no gaps; the offsets written there hold only because
        // of this.
        foreach (var entry in entries)
        {
            entry.Stored.CopyTo(file, at);
            at += entry.Stored.Length;
        }
        return file;
    }

    /// <summary>Reads and checks the header and table; throws <see cref="BundleFormatException"/> for anything out of place.</summary>
    public static (string Name, BundleEntry[] Entries) Read(ReadOnlySpan<byte> file)
    {
        // The length test comes first, so the fixed header positions read below all exist.
        if (file.Length < HeaderSize || !file[..4].SequenceEqual(Magic))
            throw new BundleFormatException("it is not a bundle file (its header is missing or wrong).");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version is not (StoredOnlyVersion or FormatVersion))
            throw new BundleFormatException($"it has format version {version}; this shell reads versions {StoredOnlyVersion} and {FormatVersion}. Rebuild the content.");
        bool packed = version == FormatVersion;
        if (BinaryPrimitives.ReadUInt16LittleEndian(file[6..]) != 0)
            throw new BundleFormatException("its header has flags this shell does not know; the file is damaged or from a newer builder.");
        ulong declared = BinaryPrimitives.ReadUInt64LittleEndian(file[8..]);
        if (declared != (ulong)file.Length)
            throw new BundleFormatException($"it is {file.Length} bytes but its header says {declared}; the file is truncated or damaged.");
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        // Compared before the cast to int, which then can't go negative.
        if (tableLength > file.Length - HeaderSize)
            throw new BundleFormatException("its table runs past the end of the file.");
        var table = file.Slice(HeaderSize, (int)tableLength);
        if (Crc32.HashToUInt32(table) != BinaryPrimitives.ReadUInt32LittleEndian(file[20..]))
            throw new BundleFormatException("its table fails its checksum; the file is damaged.");

        var reader = new SpanReader(table);
        string bundleName = reader.Name();
        uint count = reader.UInt32();
        // Bounds the count before the array is allocated, so a wild number can't ask for a huge
        // one. With 240 bytes left, format 2 allows at most 10 entries.
        if (count > (uint)(reader.Remaining / (packed ? MinEntrySize : MinEntrySizeV1)))
            throw new BundleFormatException($"its table claims {count} entries, more than it has room for.");
        int payloadStart = HeaderSize + (int)tableLength;
        var entries = new BundleEntry[count];
        // Ignores case, as BundleWriter.Add does. Only main assets go in, so sub-assets may share
        // a name.
        var mainNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < entries.Length; i++)
        {
            string name = reader.Name();
            var kind = (AssetKind)reader.Byte();
            int parent = reader.Int32();
            uint offset = reader.UInt32();
            uint length = reader.UInt32();
            uint crc = reader.UInt32();
            // Format 1 has neither field: its payloads count as stored, with the unpacked size
            // equal to the stored length.
            var codec = packed ? (PayloadCodec)reader.Byte() : PayloadCodec.Stored;
            uint size = packed ? reader.UInt32() : length;
            if (!Enum.IsDefined(codec))
                throw new BundleFormatException($"its entry '{name}' has the unknown payload codec {(byte)codec}.");
            if (size > MaxPayloadSize || (codec == PayloadCodec.Stored && size != length))
                throw new BundleFormatException($"its entry '{name}' gives an unpacked size of {size} bytes that cannot be right.");
            if (!Enum.IsDefined(kind))
                throw new BundleFormatException($"its entry '{name}' has the unknown kind {(byte)kind}.");
            // Entry 0 can only have -1. Since a parent always has a lower index, parent links
            // can't form a loop.
            if (parent < -1 || parent >= i)
                throw new BundleFormatException($"its entry '{name}' names the parent entry {parent}, which does not come before it.");
            // Added as ulong because a uint sum could wrap: offset 4294967295 plus length 2 would
            // come out as 1. An empty payload may sit exactly at the end of the file. Past this
            // test both numbers fit an int.
            if (offset < payloadStart || (ulong)offset + length > (ulong)file.Length)
                throw new BundleFormatException($"the payload of its entry '{name}' lies outside the file.");
            if (parent < 0 && !mainNames.Add(name))
                throw new BundleFormatException($"it has two assets named '{name}'.");
            entries[i] = new BundleEntry(name, kind, parent, (int)offset, (int)length, crc, codec, (int)size);
        }
        if (reader.Remaining != 0)
            throw new BundleFormatException("its table has bytes left over after the last entry.");
        // Refused on the table's word, before a byte is unpacked.
        if (UnpackBudget.Problem(file.Length, entries.Sum(e => (long)e.Size)) is { } problem)
            throw new BundleFormatException(problem);
        return (bundleName, entries);
    }

    /// <summary>
    /// MinEntrySize already holds the 2 bytes of the name length that NameSize counts too, so they
    /// are taken off once.
    /// </summary>
    private static long TableSize(string bundleName, IReadOnlyList<StoredPayload> entries) =>
        NameSize(bundleName) + 4 + entries.Sum(e => NameSize(e.Name) + MinEntrySize - 2);

    private static int NameSize(string name) => 2 + s_strictUtf8.GetByteCount(name);

    /// <summary>
    /// The limit is in encoded bytes, not characters, and matches the one SpanReader.Name applies,
    /// so a written name can be read back.
    /// </summary>
    private static void WriteName(BinaryWriter w, string name)
    {
        var bytes = s_strictUtf8.GetBytes(name);
        if (bytes.Length is 0 or > MaxNameBytes)
            throw new ArgumentException($"The name '{name}' must be 1 to {MaxNameBytes} bytes of UTF-8.");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>
    /// A cursor over the table whose reads all go through Take. It is a mutable struct: a copy
    /// would advance on its own, so keep it in one local.
    /// </summary>
    private ref struct SpanReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public readonly int Remaining => _data.Length - _at;

        public byte Byte() => Take(1)[0];

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public string Name()
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
            if (length is 0 or > MaxNameBytes)
                throw new BundleFormatException($"its table holds a name of {length} bytes.");
            try
            {
                return s_strictUtf8.GetString(Take(length));
            }
            catch (DecoderFallbackException)
            {
                throw new BundleFormatException("its table holds a name that is not UTF-8.");
            }
        }

        /// <summary>
        /// The position moves only after the bounds check. Counts are small constants or a name
        /// length already limited, so never negative.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > Remaining)
                throw new BundleFormatException("its table ends in the middle of an entry.");
            var span = _data.Slice(_at, count);
            _at += count;
            return span;
        }
    }
}
