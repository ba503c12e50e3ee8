using System.Text.Json;

namespace Engine.Core;

/// <summary>
/// Text values by key, kept in one JSON file. Changes are written atomically, so a crash leaves
/// the old or the new value: at the end of a frame at most once per <see cref="SaveInterval"/>, by
/// a worker (<see cref="SaveIfDue"/>), and at once on <see cref="Save"/>, which the host calls on
/// focus loss, quit and shutdown. A failing save is logged once and tried again with growing pauses.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>Seconds between saves at the end of frames, however often values change.</summary>
    public const double SaveInterval = 1.0;

    /// <summary>The longest pause between tries of a save that keeps failing, in seconds.</summary>
    public const double MaxRetryPause = 60.0;

    /// <summary>
    /// The most the store's file may take, in bytes. Every save writes the whole file, so this
    /// bounds what a save costs; a change that would pass it is refused, and so is a larger file.
    /// </summary>
    public const long MaxBytes = 8L << 20;

    // Values this long are looked for among the others when stored, to share one copy.
    private const int SharedLength = 4096;

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private bool _dirty;
    private long _bytes = PreferenceText.BaseSize;
    private double _nextSaveAt;
    private double _retryPause;
    private string? _failureLogged;
    private Task<bool>? _writing;

    /// <summary>Reads the store; throws <see cref="LocalStateException"/> when the file may not be read or written.</summary>
    public PreferenceStore(string folder)
    {
        FilePath = Path.Combine(folder, FileName);
        Check(folder);
        RemoveLeftovers(folder);
        Load();
    }

    /// <summary>
    /// Throws <see cref="LocalStateException"/> when the store in <paramref name="folder"/> is not a
    /// file this user may read and replace, so that shows before anything starts rather than at the
    /// first save. A missing store is fine: the first save makes it.
    /// </summary>
    public static void Check(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (Directory.Exists(path))
            throw new LocalStateException($"The preference store '{path}' is a folder, not a file. Move the folder away or remove it; the shell then starts with empty preferences.");
        if (!File.Exists(path))
            return;
        try
        {
            using var _ = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalStateException($"The preference store '{path}' cannot be written ({e.Message}). Give this user read and write access to it, or remove it to start with empty preferences.", e);
        }
    }

    public string FilePath { get; }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
            return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            // The value it already has is no change: a later start stores the same last good
            // manifest again, and then has nothing to write.
            if (_values.TryGetValue(key, out var held) && held == value)
                return;
            long bytes = _bytes - (held is null ? 0 : PreferenceText.EntrySize(key, held)) + PreferenceText.EntrySize(key, value);
            if (bytes > MaxBytes)
            {
                var name = key.Length > 80 ? key[..80] + "…" : key;
                throw new InvalidOperationException($"The preference '{name}' was not set: the store would take {bytes} bytes, more than the {MaxBytes} it may hold. Keep large data in files of the game's own, or delete keys it no longer needs.");
            }
            _values[key] = Shared(value);
            _bytes = bytes;
            _dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (_lock)
            return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (!_values.Remove(key, out var held))
                return;
            _bytes -= PreferenceText.EntrySize(key, held);
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
            _bytes = PreferenceText.BaseSize;
        }
    }

    /// <summary>Writes pending changes to disk now, after any write already under way.</summary>
    public void Save()
    {
        WaitForWrite();
        if (TakeChanges() is { } values)
            Write(values);
    }

    /// <summary>
    /// Saves pending changes when a save is due: <see cref="SaveInterval"/> after the last one, or
    /// after a failure once its pause (doubling up to <see cref="MaxRetryPause"/>) has passed. The
    /// values are taken here and turned into the file's bytes and written by a worker, so the frame
    /// waits neither for that nor for the disk.
    /// </summary>
    /// <param name="now">The host's real time in seconds.</param>
    public void SaveIfDue(double now)
    {
        if (_writing is { } writing)
        {
            if (!writing.IsCompleted)
                return;
            _writing = null;
#pragma warning disable RS0030 // the write has ended: reading its outcome does not wait
            if (!writing.GetAwaiter().GetResult())
#pragma warning restore RS0030
                _nextSaveAt = now + _retryPause;
        }
        if (now < _nextSaveAt || TakeChanges() is not { } values)
            return;
        _nextSaveAt = now + SaveInterval;
        _writing = WriteLater(values);
    }

    // Apart, so the frames that save nothing make no closure for the values.
    private Task<bool> WriteLater(Dictionary<string, string> values) => Task.Run(() => Write(values));

    /// <summary>Waits until a write under way has ended.</summary>
    internal void WaitForWrite()
    {
#pragma warning disable RS0030 // Save is synchronous: on focus loss and quit the file must hold the values when it returns
        _writing?.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    // A copy of the values, or null when nothing changed since the last save.
    private Dictionary<string, string>? TakeChanges()
    {
        lock (_lock)
        {
            if (!_dirty)
                return null;
            _dirty = false;
            return new Dictionary<string, string>(_values, StringComparer.Ordinal);
        }
    }

    // One write at a time: by the worker, or by Save once the worker is done.
    private bool Write(Dictionary<string, string> values)
    {
        try
        {
            AtomicFile.Write(FilePath, stream => PreferenceText.Write(stream, values));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_lock)
                _dirty = true;
            // The same failure again and again is one line, not one a frame.
            if (_failureLogged != e.Message)
                Log.Error($"The preferences could not be saved to '{FilePath}': {e.Message}. They are kept in memory and saved again later; free disk space or fix the folder's permissions.");
            _failureLogged = e.Message;
            _retryPause = Math.Clamp(_retryPause * 2, SaveInterval, MaxRetryPause);
            return false;
        }
        if (_failureLogged is not null)
            Log.Info($"The preferences were saved to '{FilePath}' again.");
        _failureLogged = null;
        _retryPause = 0;
        return true;
    }

    // A save cut off by a crash or a kill leaves its temporary file; it is never read, so it goes.
    private static void RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder))
            return;
        foreach (var leftover in Directory.EnumerateFiles(folder, $".{FileName}.*.tmp"))
        {
            try
            {
                File.Delete(leftover);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The preference store's leftover '{leftover}' could not be removed: {e.Message}");
            }
        }
    }

    // A long value equal to another key's is kept as that key's string: the boot stores the same
    // manifest under two keys, megabytes each for content of thousands of bundles.
    private string Shared(string value)
    {
        if (value.Length < SharedLength)
            return value;
        foreach (var held in _values.Values)
        {
            if (held == value)
                return held;
        }
        return value;
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        long length = new FileInfo(FilePath).Length;
        if (length > MaxBytes)
            throw new LocalStateException($"The preference store '{FilePath}' is {length} bytes, more than the {MaxBytes} a store may hold. Move it away or remove it to start with empty preferences.");
        try
        {
            var loaded = JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), PreferenceJson.Default.DictionaryStringString);
            if (loaded is null)
                throw new JsonException("the file holds null");
            foreach (var (key, value) in loaded)
            {
                if (value is not null)
                {
                    _values[key] = Shared(value);
                    _bytes += PreferenceText.EntrySize(key, value);
                }
            }
        }
        catch (UnauthorizedAccessException e)
        {
            // Starting empty would overwrite values the user may still get back.
            throw new LocalStateException($"The preference store '{FilePath}' may not be read ({e.Message}). Give this user read and write access to it, or remove it to start with empty preferences.", e);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            var kept = FilePath + ".bad";
            try
            {
                File.Copy(FilePath, kept, overwrite: true);
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                kept = "(could not keep a copy)";
            }
            Log.Error($"The preference store '{FilePath}' could not be read ({e.Message}); starting with empty preferences. The unreadable file was kept as '{kept}'.");
            _values.Clear();
            _bytes = PreferenceText.BaseSize;
        }
    }
}
