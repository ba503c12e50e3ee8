using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Engine.Core;

namespace Engine.Bundles;

/// <summary>
/// Fast 128-bit digests of the cached files, each taken from bytes that had just matched their
/// content hash. The content hash is proven once, while a bundle arrives; each later open only
/// recomputes this digest, many times cheaper, to find a file changed since. The digests live in
/// memory and in one journal file in the cache folder, read once when the cache opens: records
/// are only appended, each with its own CRC, so a write cut off by a crash loses at most that
/// record, and the journal is rewritten without dead records when it holds any. It stays open for
/// appending once written to, so a record costs one write. A lost or wrong digest only costs a
/// content-hash check on the next open; it never lets a changed file through.
/// </summary>
internal sealed class QuickCheck
{
    public const string FileName = "quick-checks";

    // The header's last four bytes are the format version.
    private static ReadOnlySpan<byte> Header => "OWQC\u0001\0\0\0"u8;
    private const int DigestSize = 16;
    private const int HashSize = 16;
    private const int CrcSize = 4;

    // Far above what any cache needs (a record is under 170 bytes); a longer file is not a journal.
    private const long MaxJournalBytes = 64L << 20;

    private readonly Lock _lock = new();
    private readonly Dictionary<CachedBundle, UInt128> _digests = [];
    private FileStream? _journal;
    private bool _writeFailureLogged;

    /// <summary>Opens the journal at <paramref name="path"/>; call <see cref="Load"/> once the cache knows what it holds.</summary>
    public QuickCheck(string path) => JournalPath = path;

    public string JournalPath { get; }

    public static XxHash128 Start() => new();

    public static UInt128 Finish(XxHash128 running) => running.GetCurrentHashAsUInt128();

    public static UInt128 Of(ReadOnlySpan<byte> content) => XxHash128.HashToUInt128(content);

    /// <summary>
    /// Reads the journal, keeping the digests of bundles that are stored (<paramref name="storedName"/>
    /// gives the cache's own copy of a stored bundle's name, kept in place of the journal's, and null
    /// for one not stored); rewrites it when it also held others, repeats or a damaged tail. A journal
    /// that cannot be read counts as empty.
    /// </summary>
    public void Load(Func<CachedBundle, string?> storedName)
    {
        byte[] journal;
        try
        {
            var length = new FileInfo(JournalPath).Length;
            journal = length <= MaxJournalBytes ? File.ReadAllBytes(JournalPath) : [];
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The bundle cache could not read its quick checks '{JournalPath}' ({e.Message}); each bundle is checked against its content hash on its next open.");
            return;
        }
        int records = 0;
        bool whole = journal.AsSpan().StartsWith(Header);
        int at = whole ? Header.Length : journal.Length;
        while (at < journal.Length)
        {
            if (!TryRead(journal.AsSpan(at), out var bundle, out var digest, out int length))
            {
                whole = false;
                break;
            }
            at += length;
            records++;
            if (storedName(bundle) is { } name)
                _digests[bundle with { Name = name }] = digest;
        }
        if (!whole || records != _digests.Count)
            Rewrite();
    }

    /// <summary>True when the bundle's digest is known and matches these bytes.</summary>
    public bool Matches(CachedBundle bundle, ReadOnlySpan<byte> content)
    {
        UInt128 stored;
        lock (_lock)
        {
            if (!_digests.TryGetValue(bundle, out stored))
                return false;
        }
        return Of(content) == stored;
    }

    /// <summary>Keeps the digest of bytes that matched the bundle's content hash; a write that fails only costs a content-hash check later.</summary>
    public void Record(CachedBundle bundle, UInt128 digest)
    {
        lock (_lock)
        {
            if (_digests.TryGetValue(bundle, out var known) && known == digest)
                return;
            _digests[bundle] = digest;
            try
            {
                _journal ??= new FileStream(JournalPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                // At the end as it is now, should another cache of the folder have written meanwhile.
                int header = _journal.Seek(0, SeekOrigin.End) == 0 ? Header.Length : 0;
                Span<byte> record = stackalloc byte[header + RecordSize(bundle)];
                Header[..header].CopyTo(record);
                Write(record[header..], bundle, digest);
                _journal.Write(record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CloseJournal();
                ReportWriteFailure(e);
            }
        }
    }

    /// <summary>Forgets every digest, for a cache that was emptied.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _digests.Clear();
            CloseJournal();
            try
            {
                File.Delete(JournalPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ReportWriteFailure(e);
            }
        }
    }

    private void Rewrite()
    {
        lock (_lock)
        {
            var journal = new byte[Header.Length + _digests.Keys.Sum(RecordSize)];
            Header.CopyTo(journal);
            int at = Header.Length;
            foreach (var (bundle, digest) in _digests)
                at += Write(journal.AsSpan(at), bundle, digest);
            CloseJournal();
            try
            {
                AtomicFile.WriteAllBytes(JournalPath, journal);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ReportWriteFailure(e);
            }
        }
    }

    // The next record opens the journal again, whatever is at its path then.
    private void CloseJournal()
    {
        _journal?.Dispose();
        _journal = null;
    }

    // Logged once: the cache still works, each open then checks the content hash.
    private void ReportWriteFailure(Exception e)
    {
        if (_writeFailureLogged)
            return;
        _writeFailureLogged = true;
        Log.Warning($"The bundle cache could not write its quick checks '{JournalPath}' ({e.Message}); bundles are checked against their content hash instead.");
    }

    // A record: name length u8, name (ASCII), content hash (high, low) u64, digest u128, then the
    // CRC-32 of all of it before, all little-endian.
    private static int RecordSize(CachedBundle bundle) => 1 + bundle.Name.Length + HashSize + DigestSize + CrcSize;

    private static int Write(Span<byte> to, CachedBundle bundle, UInt128 digest)
    {
        int size = RecordSize(bundle);
        to[0] = (byte)bundle.Name.Length;
        int at = 1 + Encoding.ASCII.GetBytes(bundle.Name, to[1..]);
        BinaryPrimitives.WriteUInt64LittleEndian(to[at..], bundle.Hash.High);
        BinaryPrimitives.WriteUInt64LittleEndian(to[(at + 8)..], bundle.Hash.Low);
        BinaryPrimitives.WriteUInt128LittleEndian(to[(at + HashSize)..], digest);
        BinaryPrimitives.WriteUInt32LittleEndian(to[(size - CrcSize)..], Crc32.HashToUInt32(to[..(size - CrcSize)]));
        return size;
    }

    private static bool TryRead(ReadOnlySpan<byte> from, out CachedBundle bundle, out UInt128 digest, out int size)
    {
        (bundle, digest, size) = (default, default, 0);
        if (from.Length < 1)
            return false;
        int nameLength = from[0];
        size = 1 + nameLength + HashSize + DigestSize + CrcSize;
        if (from.Length < size || Crc32.HashToUInt32(from[..(size - CrcSize)]) != BinaryPrimitives.ReadUInt32LittleEndian(from[(size - CrcSize)..]))
            return false;
        var name = Encoding.ASCII.GetString(from.Slice(1, nameLength));
        var hash = new ContentHash(BinaryPrimitives.ReadUInt64LittleEndian(from[(1 + nameLength)..]), BinaryPrimitives.ReadUInt64LittleEndian(from[(9 + nameLength)..]));
        if (!BundleName.IsValid(name) || !hash.IsValid)
            return false;
        bundle = new CachedBundle(name, hash);
        digest = BinaryPrimitives.ReadUInt128LittleEndian(from[(1 + nameLength + HashSize)..]);
        return true;
    }
}
