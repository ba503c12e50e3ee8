using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Bundles;

/// <summary>
/// Downloaded bundles on disk, by name and content hash: "&lt;folder&gt;/&lt;name&gt;/&lt;hash&gt;". A bundle is
/// written to a partial file ("&lt;name&gt;/.&lt;hash&gt;.partial") and moved into place only once it is
/// whole, checked against its content hash and readable as a bundle, so a bad download leaves
/// nothing behind and a cut-off one leaves only the partial file, which the next download of that
/// version resumes from. Each open checks the file against its quick check (and, when that is
/// unknown or differs, against the content hash itself), so a file damaged or replaced on disk, by
/// a power cut or anything else, is dropped and fetched again rather than used. What the folder
/// holds is listed once when the cache opens and then kept in memory (<see cref="CacheIndex"/>).
/// Names follow <see cref="BundleName"/>, so none can reach outside the folder.
/// </summary>
public sealed class BundleCache
{
    /// <summary>The cache's folder name inside the user data folder.</summary>
    public const string FolderName = "BundleCache";

    private const string TemporaryPrefix = ".";
    private const string PartialSuffix = ".partial";
    private const string TemporarySuffix = ".tmp";

    // Beside each bundle until the quick checks moved into one journal; removed when the cache opens.
    private const string OldQuickCheckSuffix = ".check";
    private static readonly ConditionalWeakTable<Host, BundleCache> s_byHost = new();
    private readonly HashSet<CachedBundle> _kept = [];
    private readonly CacheIndex _index = new();
    private readonly QuickCheck _checks;

    // Why a stored version was dropped, until a read at the cache's own folder asks after it or
    // it is stored again: a pass that read it ahead and failed asks once more, and is told why.
    private readonly ConcurrentDictionary<CachedBundle, string> _lost = new();

    public BundleCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
        _checks = new QuickCheck(Path.Combine(Folder, QuickCheck.FileName));
        ListFolder();
        _checks.Load(bundle => _index.IsStored(bundle) ? _index.Shared(bundle.Name) : null);
        Ready = true;
    }

    /// <summary>The cache of the running host, in its data folder.</summary>
    public static BundleCache Current => s_byHost.GetValue(Host.Current, host => new BundleCache(Path.Combine(host.Options.DataFolder, FolderName)));

    public string Folder { get; }

    /// <summary>True once the cache has checked its folder and can serve requests.</summary>
    public bool Ready { get; }

    /// <summary>The folders the cache stores bundles in; the first is where new ones go.</summary>
    public IReadOnlyList<string> Locations => [Folder];

    public bool IsCached(string name, ContentHash hash) => File.Exists(PathOf(name, hash));

    public bool IsCached(CachedBundle bundle) => IsCached(bundle.Name, bundle.Hash);

    /// <summary>
    /// False for a name the cache has neither found on opening nor written since: as far as this
    /// cache knows it holds no version and no partial download of it, answered without a look at
    /// the disk (for estimates; a request still looks). A file put there by other means is seen at
    /// the next opening.
    /// </summary>
    public bool MayHold(string name) => _index.Knows(name);

    /// <summary>The content hashes held for a name.</summary>
    public IReadOnlyList<ContentHash> GetCachedVersions(string name)
    {
        var folder = NameFolder(name);
        if (!Directory.Exists(folder))
            return [];
        return [.. Directory.EnumerateFiles(folder)
            .Select(Path.GetFileName)
            .Select(f => ContentHash.TryParse(f, out var h) ? h : default)
            .Where(h => h.IsValid)];
    }

    /// <summary>
    /// Versions that dropping other versions leaves alone (the content that last started, kept to
    /// go back to); clearing everything still removes them.
    /// </summary>
    public void KeepVersions(IEnumerable<CachedBundle> bundles)
    {
        lock (_kept)
        {
            _kept.Clear();
            _kept.UnionWith(bundles.Select(b => b with { Name = _index.Shared(b.Name) }));
        }
    }

    /// <summary>
    /// Removes every version of the name except <paramref name="keep"/> and the versions kept by
    /// <see cref="KeepVersions"/>, and partial downloads of other versions; true when nothing was
    /// left that should have gone.
    /// </summary>
    public bool ClearOtherCachedVersions(string name, ContentHash keep)
    {
        // The usual case, a name holding only the version just loaded, touches no disk and makes no path.
        if (_index.HoldsOnly(name, keep, hash => IsKept(name, hash)))
            return true;
        var folder = NameFolder(name);
        if (!Directory.Exists(folder))
        {
            _index.Listed(name, [], partials: false);
            return true;
        }
        bool clean = true;
        var keptPartial = Path.GetFileName(PartialPathOf(name, keep));
        var versions = new List<ContentHash>();
        bool partials = false;
        // One listing of the folder serves both the stored versions and the partial downloads.
        foreach (var file in Directory.GetFiles(folder))
        {
            var fileName = Path.GetFileName(file);
            if (ContentHash.TryParse(fileName, out var hash) && hash.IsValid)
            {
                if (hash == keep || IsKept(name, hash))
                {
                    versions.Add(hash);
                }
                else if (!Drop(name, hash))
                {
                    versions.Add(hash);
                    clean = false;
                }
            }
            else if (IsPartial(fileName))
            {
                if (fileName == keptPartial)
                {
                    partials = true;
                }
                else if (!TryDelete(file))
                {
                    partials = true;
                    clean = false;
                }
            }
            else if (IsChunkTable(fileName, out var owner) && owner != keep && !IsKept(name, owner))
            {
                TryDelete(file);
            }
        }
        _index.Listed(name, versions, partials);
        return clean;
    }

    private bool IsKept(string name, ContentHash hash)
    {
        lock (_kept)
            return _kept.Contains(new CachedBundle(name, hash));
    }

    /// <summary>Removes every stored bundle; false when some could not be removed (for example while in use).</summary>
    public bool ClearAll()
    {
        _index.Clear();
        _checks.Clear();
        bool clean = true;
        foreach (var folder in Directory.EnumerateDirectories(Folder))
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The bundle cache could not remove '{folder}': {e.Message}");
                clean = false;
            }
        }
        return clean;
    }

    /// <summary>Where the bundle is or would be stored. Throws <see cref="ArgumentException"/> for a name that is not allowed.</summary>
    public string PathOf(string name, ContentHash hash)
    {
        if (!hash.IsValid)
            throw new ArgumentException($"The bundle '{name}' has no valid content hash (32 hexadecimal digits, not all zero), so it cannot be cached.", nameof(hash));
        return Path.Combine(NameFolder(name), hash.ToString());
    }

    /// <summary>
    /// The stored file's bytes when it is still what was stored; null when it is not held. A file that
    /// fails the check is removed, so the caller fetches it again, and <paramref name="damage"/> says
    /// what was wrong with it.
    /// </summary>
    internal byte[]? ReadChecked(string name, ContentHash hash, out string? damage)
    {
        damage = null;
        var path = PathOf(name, hash);
        var bundle = new CachedBundle(name, hash);
        // A download asks first; the index answers without a failed open, and for a name it has
        // never seen (every new bundle) a look at the disk is cheaper than one.
        if (_index.IsSurelyAbsent(bundle) || (!_index.Knows(bundle.Name) && !File.Exists(path)))
            return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        if (_checks.Matches(bundle, bytes))
            return bytes;
        if (ContentHash.Compute(bytes) == hash)
        {
            _checks.Record(bundle, QuickCheck.Of(bytes));
            return bytes;
        }
        damage = $"The cached bundle '{name}' no longer matches its content hash {hash} (damaged or replaced on disk); it was dropped.";
        Drop(name, hash, damage);
        return null;
    }

    /// <summary>The cache's own copy of a name it holds, for records about the bundle to share; else the name itself.</summary>
    internal string SharedName(string name) => _index.Shared(name);

    /// <summary>Why the version was dropped, once; null when it was not, or has been told already.</summary>
    internal string? TakeLostReason(CachedBundle bundle) => _lost.TryRemove(bundle, out var why) ? why : null;

    /// <summary>Whether <paramref name="path"/> is the cache's own folder for the name: where a pass that reads from the cache asks for it.</summary>
    internal bool IsFolderOf(string path, string name) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)), NameFolder(name), StringComparison.Ordinal);

    /// <summary>Removes one stored version, remembering <paramref name="why"/> when given; false when it could not be removed.</summary>
    internal bool Drop(string name, ContentHash hash, string? why = null)
    {
        var path = PathOf(name, hash);
        var bundle = new CachedBundle(name, hash);
        if (why is not null)
            _lost[bundle] = why;
        _index.Dropped(bundle);
        if (File.Exists(ChunkTablePathOf(name, hash)))
            TryDelete(ChunkTablePathOf(name, hash));
        return TryDelete(path);
    }

    /// <summary>
    /// Keeps the chunk table a version came with beside it, so bringing that version up to date
    /// later need not cut the file again. Written whole or not at all; goes when the version goes.
    /// </summary>
    internal void KeepChunkTable(string name, ContentHash hash, byte[] table)
    {
        var path = ChunkTablePathOf(name, hash);
        var temporary = Path.Combine(NameFolder(name), $"{TemporaryPrefix}{Guid.NewGuid():N}{TemporarySuffix}");
        try
        {
            File.WriteAllBytes(temporary, table);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a saving lost: the next update cuts the file itself.
            TryDelete(temporary);
        }
    }

    /// <summary>The chunk table kept beside a stored version, when there is one that reads as a table of it.</summary>
    internal ChunkTable? ReadChunkTable(string name, ContentHash hash)
    {
        try
        {
            return ChunkTable.Read(File.ReadAllBytes(ChunkTablePathOf(name, hash)), new FileInfo(PathOf(name, hash)).Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    private string ChunkTablePathOf(string name, ContentHash hash) => PathOf(name, hash) + ChunkTable.FileSuffix;

    // "<hash>.chunks": the hash of the version the table is kept beside.
    private static bool IsChunkTable(string fileName, out ContentHash hash)
    {
        hash = default;
        return fileName.EndsWith(ChunkTable.FileSuffix, StringComparison.Ordinal) && ContentHash.TryParse(fileName[..^ChunkTable.FileSuffix.Length], out hash) && hash.IsValid;
    }

    /// <summary>Where a cut-off download of the bundle waits to be resumed.</summary>
    public string PartialPathOf(string name, ContentHash hash) => Path.Combine(NameFolder(name), $"{TemporaryPrefix}{hash}{PartialSuffix}");

    /// <summary>Starts storing a bundle, after what a cut-off download of the same content hash left; see <see cref="PendingBundle"/>.</summary>
    internal PendingBundle BeginStore(string name, ContentHash hash, bool piecesPassBy = false)
    {
        var path = PathOf(name, hash);
        var bundle = new CachedBundle(name, hash);
        return new PendingBundle(path, PartialPathOf(name, hash), digest =>
        {
            // The quick check goes first, so a file in place never lacks it for long.
            _checks.Record(bundle, digest);
            _index.Stored(bundle);
            _lost.TryRemove(bundle, out _);
        }, () => _index.PartialStarted(name), piecesPassBy);
    }

    /// <summary>Stores a whole bundle file at once, unchecked.</summary>
    internal string Store(string name, ContentHash hash, byte[] file)
    {
        using var pending = BeginStore(name, hash);
        pending.Start(resume: false);
        pending.Append(file);
        pending.Commit();
        return PathOf(name, hash);
    }

    private string NameFolder(string name)
    {
        BundleName.Validate(name);
        var folder = Path.GetFullPath(Path.Combine(Folder, name));
        // The name rule already keeps it inside; this makes sure of it.
        if (!folder.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"The bundle name '{name}' is refused: it leads outside the bundle cache.", nameof(name));
        return folder;
    }

    // The one listing of the folder: what each name holds goes into the index. A process that died
    // mid-write leaves only temporary files; they are never served and go now. Partial downloads
    // stay for the next download of the same version to resume.
    private void ListFolder()
    {
        foreach (var file in Directory.EnumerateFiles(Folder, TemporaryPrefix + "*" + TemporarySuffix))
            TryDelete(file);
        foreach (var folder in Directory.EnumerateDirectories(Folder))
        {
            var name = Path.GetFileName(folder);
            if (!BundleName.IsValid(name))
                continue;
            var versions = new List<ContentHash>();
            var tables = new List<(string File, ContentHash Owner)>();
            bool partials = false;
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                var fileName = Path.GetFileName(file);
                if (ContentHash.TryParse(fileName, out var hash) && hash.IsValid)
                    versions.Add(hash);
                else if (IsPartial(fileName))
                    partials = true;
                else if (IsChunkTable(fileName, out var owner))
                    tables.Add((file, owner));
                else if (fileName.StartsWith(TemporaryPrefix, StringComparison.Ordinal) || fileName.EndsWith(OldQuickCheckSuffix, StringComparison.Ordinal))
                    TryDelete(file);
            }
            // A table whose version went while the shell was not running is of no use.
            foreach (var (file, owner) in tables.Where(t => !versions.Contains(t.Owner)))
                TryDelete(file);
            _index.Listed(name, versions, partials);
        }
    }

    private static bool IsPartial(string fileName) =>
        fileName.StartsWith(TemporaryPrefix, StringComparison.Ordinal) && fileName.EndsWith(PartialSuffix, StringComparison.Ordinal);

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The bundle cache could not remove '{path}': {e.Message}");
            return false;
        }
    }
}
