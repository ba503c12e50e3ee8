/*
 * Turns the text values of a settings dictionary into strings, whole numbers, doubles and booleans
 * through extension methods. The typed readers look the key up once, return the caller's default
 * only when it is absent, and throw a FormatException with the key and the text when a present
 * value does not parse, so a mistyped value is not silently replaced by the default. Whether keys
 * ignore case depends on the dictionary passed in.
 */
using System.Globalization;

namespace Settings;

/// <summary>Typed reads of settings, each with the value to use when the setting is absent.</summary>
public static class SettingReader
{
    public static bool Has(this IReadOnlyDictionary<string, string> settings, string key) => settings.ContainsKey(key);

    public static string GetString(this IReadOnlyDictionary<string, string> settings, string key, string defaultValue) =>
        settings.TryGetValue(key, out var v) ? v : defaultValue;

    public static int GetInt(this IReadOnlyDictionary<string, string> settings, string key, int defaultValue)
    {
        if (!settings.TryGetValue(key, out var v))
            return defaultValue;
        // Text outside the range of int, such as "3000000000", fails TryParse and throws too.
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new FormatException($"The setting '{key}' is '{v}', which is not a whole number. Fix it in the settings file or on the command line.");
    }

    public static double GetDouble(this IReadOnlyDictionary<string, string> settings, string key, double defaultValue)
    {
        if (!settings.TryGetValue(key, out var v))
            return defaultValue;
        // A sign, a decimal point and an exponent are accepted, group separators are not: "1.5"
        // and "2e3" parse, "1,000" throws.
        return double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double n)
            ? n
            : throw new FormatException($"The setting '{key}' is '{v}', which is not a number. Fix it in the settings file or on the command line.");
    }

    public static bool GetBool(this IReadOnlyDictionary<string, string> settings, string key, bool defaultValue)
    {
        if (!settings.TryGetValue(key, out var v))
            return defaultValue;
        // A bare "--flag" arrives here as "true"; an empty value, as in "--flag=", matches no word
        // and throws.
        return v.ToLowerInvariant() switch
        {
            "true" or "1" or "yes" or "on" => true,
            "false" or "0" or "no" or "off" => false,
            _ => throw new FormatException($"The setting '{key}' is '{v}'; use true or false."),
        };
    }
}
