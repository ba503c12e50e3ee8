using System.IO.Hashing;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Engine.Bundles;

/// <summary>
/// A bundle on its way into the cache. Pieces are hashed on one worker and written to a temporary
/// file on another while the download goes on; only <see cref="Commit"/> moves the file into place, and
/// disposing without it deletes the file, so a failed or cut-off download leaves nothing.
/// </summary>
internal sealed class PendingBundle : IDisposable
{
    private const string TemporarySuffix = ".tmp";

    private readonly Channel<ReadOnlyMemory<byte>> _toHash = NewQueue();
    private readonly Channel<ReadOnlyMemory<byte>> _toWrite = NewQueue();
    private readonly IncrementalHash _hash = ContentHash.StartIncremental();
    private readonly XxHash128 _quick = QuickCheck.Start();
    private readonly FileStream _file;
    private readonly Task _workers;
    private readonly string _temporary;
    private readonly string _final;
    private bool _committed;

    /// <param name="temporaryName">Starts with '.', so a restart finds and removes it when a crash left it.</param>
    public PendingBundle(string finalPath, string temporaryName)
    {
        _final = finalPath;
        var folder = Path.GetDirectoryName(finalPath)!;
        Directory.CreateDirectory(folder);
        _temporary = Path.Combine(folder, temporaryName + TemporarySuffix);
        _file = new FileStream(_temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        _workers = Task.WhenAll(
            Task.Run(() => DrainAsync(_toHash, piece =>
            {
                _hash.AppendData(piece.Span);
                _quick.Append(piece.Span);
            })),
            Task.Run(() => DrainAsync(_toWrite, piece => _file.Write(piece.Span))));
    }

    /// <summary>Queues a piece; it must not change afterwards.</summary>
    public void Append(ReadOnlyMemory<byte> piece)
    {
        _toHash.Writer.TryWrite(piece);
        _toWrite.Writer.TryWrite(piece);
    }

    /// <summary>Waits for every piece to be written and gives the content hash of them all.</summary>
    public async Task<ContentHash> FinishAsync()
    {
        Complete();
        await _workers.ConfigureAwait(false);
        await _file.DisposeAsync().ConfigureAwait(false);
        return ContentHash.Finish(_hash);
    }

    /// <summary>Moves the finished file into place, its quick check first so the two never disagree for long.</summary>
    public void Commit()
    {
        QuickCheck.Write(_final, QuickCheck.Finish(_quick));
        File.Move(_temporary, _final, overwrite: true);
        _committed = true;
    }

    public void Dispose()
    {
        Complete();
        try
        {
            _workers.Wait();
        }
        catch (AggregateException)
        {
            // A failed write was reported by FinishAsync, or the pending bundle is being dropped anyway.
        }
        _file.Dispose();
        _hash.Dispose();
        if (!_committed)
            File.Delete(_temporary);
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
