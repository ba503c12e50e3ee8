using System.IO.Hashing;
using System.Security.Cryptography;

namespace Engine.Bundles;

/// <summary>
/// A bundle on its way into the cache, in a partial file named after its content hash. Each piece
/// is hashed as it arrives, on the thread that received it, so the content hash is known the
/// moment the last piece is in; only <see cref="Commit"/> moves the file into place. The first
/// <see cref="HeldInMemory"/> bytes are held in memory and written at once at the end, so a small
/// bundle costs one write; past that the pieces stream into the partial file. A download that is
/// cut off leaves the partial file (what was held is written then), so the next one can ask for
/// the rest; <see cref="Discard"/> removes it when what it holds is wrong or unwanted.
/// </summary>
internal sealed class PendingBundle : IDisposable
{
    /// <summary>Bytes held in memory before the partial file is written; a killed shell loses at most these.</summary>
    internal const int HeldInMemory = 1 << 20;

    private const int ReadBackChunk = 1 << 20;

    // Pieces from this size on are hashed on two threads.
    private const int HashBesideFrom = 1 << 20;

    private readonly IncrementalHash _hash = ContentHash.StartIncremental();
    private readonly XxHash128 _quick = QuickCheck.Start();
    private readonly List<ReadOnlyMemory<byte>> _held = [];
    private readonly string _final;
    private readonly Action<UInt128> _committing;
    private readonly Action _leftForResume;
    private FileStream? _file;
    private bool _committed;
    private long _heldBytes;
    private bool _kept;
    private readonly bool _piecesPassBy;

    /// <param name="piecesPassBy">Pieces are valid only while they are appended (a buffer used again): they are written at once, never held.</param>
    /// <param name="partialPath">Starts with '.', so it is never taken for a stored bundle.</param>
    /// <param name="committing">Given the file's quick check just before the file moves into place.</param>
    /// <param name="leftForResume">Called when the pending bundle ends leaving its partial file behind.</param>
    public PendingBundle(string finalPath, string partialPath, Action<UInt128> committing, Action leftForResume, bool piecesPassBy = false)
    {
        _piecesPassBy = piecesPassBy;
        _final = finalPath;
        _committing = committing;
        _leftForResume = leftForResume;
        PartialPath = partialPath;
        // A partial file left by a cut-off download is taken now, so what a resume asks for is
        // what this one holds; a new download makes its file only when it writes.
        if (File.Exists(partialPath))
        {
            OpenPartial();
            PartialLength = _file!.Length;
        }
    }

    public string PartialPath { get; private set; }

    /// <summary>Bytes an earlier, cut-off download left; a resumed download asks for what follows them.</summary>
    public long PartialLength { get; private set; }

    public bool Started { get; private set; }

    /// <summary>True once <see cref="Start"/> kept the earlier bytes.</summary>
    public bool Resumed { get; private set; }

    /// <summary>
    /// Begins taking pieces: after the earlier bytes when <paramref name="resume"/> (the server sends
    /// the rest), else from an empty file (the server sends the whole bundle).
    /// </summary>
    public void Start(bool resume)
    {
        if (Started)
            throw new InvalidOperationException("The pending bundle was already started.");
        Started = true;
        Resumed = resume && PartialLength > 0;
        if (_file is null)
            return;
        if (Resumed)
        {
            var buffer = new byte[ReadBackChunk];
            _file.Position = 0;
            int read;
            while ((read = _file.Read(buffer)) > 0)
                Hash(buffer.AsSpan(0, read));
        }
        else
        {
            _file.SetLength(0);
            PartialLength = 0;
        }
        _file.Position = _file.Length;
    }

    /// <summary>
    /// Hashes a piece and holds or writes it; it must not change afterwards. Throws
    /// <see cref="CacheWriteException"/> when it cannot be written.
    /// </summary>
    public void Append(ReadOnlyMemory<byte> piece)
    {
        Hash(piece.Span);
        Store(piece);
    }

    /// <summary>
    /// <see cref="Append"/>, with a large piece (a delta download's run of the old file) hashed on
    /// two threads: its content hash on this one, its quick check and its write beside it.
    /// </summary>
    public async Task AppendAsync(ReadOnlyMemory<byte> piece)
    {
        if (piece.Length < HashBesideFrom)
        {
            Append(piece);
            return;
        }
        var beside = Task.Run(() =>
        {
            _quick.Append(piece.Span);
            Store(piece);
        });
        _hash.AppendData(piece.Span);
        await beside.ConfigureAwait(false);
    }

    private void Store(ReadOnlyMemory<byte> piece)
    {
        if (!_piecesPassBy && _file is null && _heldBytes + piece.Length <= HeldInMemory)
        {
            _held.Add(piece);
            _heldBytes += piece.Length;
            return;
        }
        try
        {
            FileWithHeld().Write(piece.Span);
        }
        catch (IOException e)
        {
            throw new CacheWriteException(e);
        }
    }

    /// <summary>The content hash of the whole file, once every piece is in.</summary>
    public ContentHash Finish() => ContentHash.Finish(_hash);

    /// <summary>The whole file, earlier bytes included; for a resumed download, whose body holds only the rest.</summary>
    public byte[] ReadAll()
    {
        var file = Written();
        var bytes = new byte[file.Length];
        file.Position = 0;
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Moves the finished file into place, its quick check recorded first.</summary>
    public void Commit()
    {
        Written().Dispose();
        _committing(QuickCheck.Finish(_quick));
        File.Move(PartialPath, _final, overwrite: true);
        _kept = _committed = true;
    }

    /// <summary>Removes the partial file when disposed: its bytes are wrong or must not be resumed from.</summary>
    public void Discard() => _kept = false;

    /// <summary>Keeps the partial file when disposed, for a later download to resume; what was held in memory is written now.</summary>
    public void KeepForResume()
    {
        _kept = true;
        if (_file is not null || _heldBytes == 0)
            return;
        try
        {
            FileWithHeld();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing to resume from, then: the next download starts afresh.
            _kept = false;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _hash.Dispose();
        if (_file is null || _committed)
            return;
        if (_kept)
            _leftForResume();
        else
            File.Delete(PartialPath);
    }

    // The partial file with every piece so far in it: made (with its name's folder) the first
    // time, and what was held written to it.
    private FileStream FileWithHeld()
    {
        if (_file is not null)
            return _file;
        OpenPartial();
        // Something left there since (another download of the same bundle) is not this one's.
        if (_file!.Length > 0)
            _file.SetLength(0);
        foreach (var piece in _held)
            _file!.Write(piece.Span);
        _held.Clear();
        _heldBytes = 0;
        return _file!;
    }

    private FileStream Written()
    {
        try
        {
            return FileWithHeld();
        }
        catch (IOException e)
        {
            throw new CacheWriteException(e);
        }
    }

    private void OpenPartial()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PartialPath)!);
        try
        {
            _file = Open(PartialPath);
        }
        catch (IOException) when (File.Exists(PartialPath))
        {
            // A request being released still holds the partial file: this one starts afresh
            // beside it, in a temporary file a restart removes.
            PartialPath = Path.Combine(Path.GetDirectoryName(PartialPath)!, $"{Path.GetFileName(PartialPath)}.{Guid.NewGuid():N}.tmp");
            _file = Open(PartialPath);
        }
    }

    private static FileStream Open(string path) => new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);

    private void Hash(ReadOnlySpan<byte> piece)
    {
        _hash.AppendData(piece);
        _quick.Append(piece);
    }
}
