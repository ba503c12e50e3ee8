using System.Text.Json;

namespace Engine.Core;

/// <summary>
/// Text values by key, kept in one JSON file. Changes are written atomically at the end of the
/// frame they were made in (or on <see cref="Save"/>), so a crash leaves the old or the new value.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private bool _dirty;

    public PreferenceStore(string folder)
    {
        FilePath = Path.Combine(folder, FileName);
        Load();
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
            _values[key] = value;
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
            _dirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Writes pending changes to disk now.</summary>
    public void Save()
    {
        byte[] json;
        lock (_lock)
        {
            if (!_dirty)
                return;
            json = JsonSerializer.SerializeToUtf8Bytes(_values, PreferenceJson.Default.DictionaryStringString);
            _dirty = false;
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_lock)
                _dirty = true;
            Log.Error($"The preferences could not be saved to '{FilePath}': {e.Message}. They are kept in memory and saved again at the end of the next frame.");
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        try
        {
            var loaded = JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), PreferenceJson.Default.DictionaryStringString);
            if (loaded is null)
                throw new JsonException("the file holds null");
            foreach (var (key, value) in loaded)
            {
                if (value is not null)
                    _values[key] = value;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var kept = FilePath + ".bad";
            try
            {
                File.Copy(FilePath, kept, overwrite: true);
            }
            catch (IOException)
            {
                kept = "(could not keep a copy)";
            }
            Log.Error($"The preference store '{FilePath}' could not be read ({e.Message}); starting with empty preferences. The unreadable file was kept as '{kept}'.");
            _values.Clear();
        }
    }
}
