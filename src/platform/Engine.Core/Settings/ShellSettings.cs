/*
 * Gathers command-line arguments and an optional JSON file into one map of strings. Parse reads
 * the arguments first, because they may name the file, then loads the file and lays the arguments
 * over it. Values stay text until a typed getter converts them, so a malformed number is reported
 * when it is read, not at parsing. A missing key gives the caller's default, while a present but
 * unreadable value throws.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Core;

/// <summary>
/// The shell's settings: built-in defaults, overridden by a settings file, overridden by the
/// command line. Keys are case-insensitive; "--key value", "--key=value" and a bare "--flag"
/// (meaning "true") are understood.
/// </summary>
public sealed class ShellSettings
{
    public const string AppFolderName = "orbweald";
    public const string SettingsFileKey = "settings";
    public const string DataKey = "data";

    /// <summary>
    /// Filled by the first read of Current, so later readers share that instance and see what Set
    /// changes on it.
    /// </summary>
    private static ShellSettings? s_current;
    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The process's settings; empty (all defaults) until the shell sets them.</summary>
    public static ShellSettings Current
    {
        get => s_current ??= new ShellSettings();
        set => s_current = value;
    }

    /// <summary>Reads the settings file named by "--settings" (if any), then the rest of the command line.</summary>
    public static ShellSettings Parse(IReadOnlyList<string> args)
    {
        var fromArgs = ParseArgs(args);
        var settings = new ShellSettings();
        // Only the command line can name the file: a "settings" key inside the file is stored like
        // any other and loads nothing further.
        if (fromArgs.TryGetValue(SettingsFileKey, out var file))
            settings.LoadFile(file);
        // Must follow LoadFile so that arguments win: a file's "volume": 3 with "--volume 5" ends
        // as "5".
        foreach (var (key, value) in fromArgs)
            settings._values[key] = value;
        return settings;
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public void Set(string key, string value) => _values[key] = value;

    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue)
    {
        if (!_values.TryGetValue(key, out var v))
            return defaultValue;
        // "-5" is accepted, but "1.5", "1,000" and values outside the int range throw.
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new FormatException($"The setting '{key}' is '{v}', which is not a whole number. Fix it in the settings file or on the command line.");
    }

    public double GetDouble(string key, double defaultValue)
    {
        if (!_values.TryGetValue(key, out var v))
            return defaultValue;
        // The invariant culture keeps results the same on every machine: "0.5" and "1e3" parse,
        // "0,5" throws.
        return double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double n)
            ? n
            : throw new FormatException($"The setting '{key}' is '{v}', which is not a number. Fix it in the settings file or on the command line.");
    }

    public bool GetBool(string key, bool defaultValue)
    {
        if (!_values.TryGetValue(key, out var v))
            return defaultValue;
        return v.ToLowerInvariant() switch
        {
            "true" or "1" or "yes" or "on" => true,
            "false" or "0" or "no" or "off" => false,
            _ => throw new FormatException($"The setting '{key}' is '{v}'; use true or false."),
        };
    }

    /// <summary>The user data folder: "--data", else $XDG_DATA_HOME/orbweald, else ~/.local/share/orbweald.</summary>
    public string DataFolder => _values.TryGetValue(DataKey, out var d) ? Path.GetFullPath(d) : DefaultDataFolder();

    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored like an empty one, so the folder does not depend on
        // the working directory.
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, AppFolderName);
    }

    private void LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A named file that cannot be read stops parsing instead of leaving the defaults;
            // denied access also surfaces as this type, with the cause inside.
            throw new FileNotFoundException($"The settings file '{path}' could not be read: {e.Message}", path, e);
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"The settings file '{path}' must hold one JSON object of \"key\": value pairs.");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                // Values become the text the getters parse: 0.5 stays "0.5", null becomes "null",
                // and arrays or objects keep their JSON text. Of names differing only in case, the
                // last wins.
                _values[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => property.Value.GetRawText(),
                };
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"The settings file '{path}' is not valid JSON ({e.Message}). Fix or remove it.", e);
        }
    }

    private static Dictionary<string, string> ParseArgs(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new ArgumentException($"Unexpected argument '{arg}': settings are given as --name value or --name=value.");
            var body = arg[2..];
            int eq = body.IndexOf('=');
            // Splits at the first '=' only: "--a=b=c" stores "b=c" under "a", and "--a=" stores an
            // empty string.
            if (eq >= 0)
                values[body[..eq]] = body[(eq + 1)..];
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                values[body] = args[++i];
            else
                values[body] = "true";
        }
        return values;
    }
}
