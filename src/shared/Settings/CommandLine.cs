namespace Settings;

/// <summary>
/// Reads settings from a command line: "--key value", "--key=value" and a bare "--flag" (meaning
/// "true"); keys are case-insensitive. "--settings FILE" first reads a JSON settings file, which
/// the rest of the command line overrides.
/// </summary>
public static class CommandLine
{
    public const string SettingsFileKey = "settings";

    /// <summary>The settings file named by "--settings" (if any), overridden by the rest of the command line.</summary>
    public static Dictionary<string, string> Parse(IReadOnlyList<string> args)
    {
        var fromArgs = ParseArgs(args);
        var settings = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (fromArgs.TryGetValue(SettingsFileKey, out var file))
            SettingsFile.ReadInto(file, settings);
        foreach (var (key, value) in fromArgs)
            settings[key] = value;
        return settings;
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
