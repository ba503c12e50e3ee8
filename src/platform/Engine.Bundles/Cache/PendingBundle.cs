using System.IO.Hashing;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Engine.Bundles;

/// <summary>
/// A bundle on its way into the cache, in a partial file named after its content hash. Pieces are
/// hashed on one worker and written on another while the download goes on; only
/// <see cref="Commit"/> moves the file into place. A download that is cut off leaves the partial
/// file, so the next one can ask for the rest; <see cref="Discard"/> removes it when what it holds
/// is wrong or unwanted.
/// </summary>
internal sealed class PendingBundle : IDisposable
{
    private const int ReadBackChunk = 1 << 20;

    private readonly Channel<ReadOnlyMemory<byte>> _toHash = NewQueue();
    private readonly Channel<ReadOnlyMemory<byte>> _toWrite = NewQueue();
    private readonly IncrementalHash _hash = ContentHash.StartIncremental();
    private readonly XxHash128 _quick = QuickCheck.Start();
    private readonly FileStream _file;
    private readonly string _final;
    private readonly Action<UInt128> _committing;
    private Task? _workers;
    private volatile IOException? _writeFailure;
    private bool _kept;

    /// <param name="partialPath">Starts with '.', so it is never taken for a stored bundle.</param>
    /// <param name="committing">Given the file's quick check just before the file moves into place.</param>
    public PendingBundle(string finalPath, string partialPath, Action<UInt128> committing)
    {
        _final = finalPath;
        _committing = committing;
        Directory.CreateDirectory(Path.GetDirectoryName(finalPath)!);
        try
        {
            _file = Open(partialPath);
            PartialPath = partialPath;
        }
        catch (IOException) when (File.Exists(partialPath))
        {
            // A request being released still holds the partial file: this one starts afresh
            // beside it, in a temporary file a restart removes.
            PartialPath = Path.Combine(Path.GetDirectoryName(partialPath)!, $"{Path.GetFileName(partialPath)}.{Guid.NewGuid():N}.tmp");
            _file = Open(PartialPath);
        }
        PartialLength = _file.Length;
    }

    public string PartialPath { get; }

    private static FileStream Open(string path) => new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);

    /// <summary>Bytes an earlier, cut-off download left; a resumed download asks for what follows them.</summary>
    public long PartialLength { get; private set; }

    public bool Started => _workers is not null;

    /// <summary>True once <see cref="Start"/> kept the earlier bytes.</summary>
    public bool Resumed { get; private set; }

    /// <summary>
    /// Begins taking pieces: after the earlier bytes when <paramref name="resume"/> (the server sends
    /// the rest), else from an empty file (the server sends the whole bundle).
    /// </summary>
    public void Start(bool resume)
    {
        if (_workers is not null)
            throw new InvalidOperationException("The pending bundle was already started.");
        Resumed = resume && PartialLength > 0;
        if (Resumed)
        {
            var buffer = new byte[ReadBackChunk];
            _file.Position = 0;
            int read;
            while ((read = _file.Read(buffer)) > 0)
            {
                _hash.AppendData(buffer, 0, read);
                _quick.Append(buffer.AsSpan(0, read));
            }
        }
        else
        {
            _file.SetLength(0);
            PartialLength = 0;
        }
        _file.Position = _file.Length;
        _workers = Task.WhenAll(
            Task.Run(() => DrainAsync(_toHash, piece =>
            {
                _hash.AppendData(piece.Span);
                _quick.Append(piece.Span);
            })),
            Task.Run(() => DrainAsync(_toWrite, Write)));
    }

    /// <summary>Queues a piece; it must not change afterwards. Throws <see cref="CacheWriteException"/> once a write has failed.</summary>
    public void Append(ReadOnlyMemory<byte> piece)
    {
        if (_writeFailure is { } failure)
            throw new CacheWriteException(failure);
        _toHash.Writer.TryWrite(piece);
        _toWrite.Writer.TryWrite(piece);
    }

    /// <summary>Waits for every piece to be written and gives the content hash of the whole file.</summary>
    public async Task<ContentHash> FinishAsync()
    {
        Complete();
        if (_workers is not null)
            await _workers.ConfigureAwait(false);
        if (_writeFailure is { } failure)
            throw new CacheWriteException(failure);
        return ContentHash.Finish(_hash);
    }

    /// <summary>The whole file, earlier bytes included; for a resumed download, whose body holds only the rest.</summary>
    public byte[] ReadAll()
    {
        var bytes = new byte[_file.Length];
        _file.Position = 0;
        _file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Moves the finished file into place, its quick check recorded first.</summary>
    public void Commit()
    {
        _file.Dispose();
        _committing(QuickCheck.Finish(_quick));
        File.Move(PartialPath, _final, overwrite: true);
        _kept = true;
    }

    /// <summary>Removes the partial file when disposed: its bytes are wrong or must not be resumed from.</summary>
    public void Discard() => _kept = false;

    /// <summary>Keeps the partial file when disposed, for a later download to resume.</summary>
    public void KeepForResume() => _kept = true;

    public void Dispose()
    {
        Complete();
        try
        {
            _workers?.Wait();
        }
        catch (AggregateException)
        {
            // A failed write was reported by FinishAsync, or the pending bundle is being dropped anyway.
        }
        _file.Dispose();
        _hash.Dispose();
        if (!_kept)
            File.Delete(PartialPath);
    }

    // A failed write stops the writing; the download learns of it at its next piece.
    private void Write(ReadOnlyMemory<byte> piece)
    {
        if (_writeFailure is not null)
            return;
        try
        {
            _file.Write(piece.Span);
        }
        catch (IOException e)
        {
            _writeFailure = e;
        }
    }

    private void Complete()
    {
        _toHash.Writer.TryComplete();
        _toWrite.Writer.TryComplete();
    }

    private static Channel<ReadOnlyMemory<byte>> NewQueue() =>
        Channel.CreateUnbounded<ReadOnlyMemory<byte>>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

    private static async Task DrainAsync(Channel<ReadOnlyMemory<byte>> queue, Action<ReadOnlyMemory<byte>> handle)
    {
        await foreach (var piece in queue.Reader.ReadAllAsync().ConfigureAwait(false))
            handle(piece);
    }
}
