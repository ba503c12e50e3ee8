using System.Globalization;
using Engine.Core;

/// <summary>
/// Typed values kept across runs as text in the preference store: texts, 32- and 64-bit integers
/// (signed or not), floating values, bools and characters. Numbers are written and read in the
/// invariant form, so a value reads back the same whatever the device's language.
/// </summary>
public static class PlayerCache
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Writes <paramref name="value"/> under <paramref name="key"/>; other types are rejected and nothing is written.</summary>
    public static void StoreInVantor<T>(string key, T value)
    {
        string text = value switch
        {
            string s => s,
            int n => n.ToString(Invariant),
            long n => n.ToString(Invariant),
            uint n => n.ToString(Invariant),
            ulong n => n.ToString(Invariant),
            double n => n.ToString("R", Invariant),
            float n => ((double)n).ToString("R", Invariant),
            bool b => b.ToString(),
            char c => c.ToString(),
            _ => throw NotSupported(value?.GetType().Name ?? ""),
        };
        Preferences.SetString(key, text);
    }

    /// <summary>
    /// The value under <paramref name="key"/> read as <typeparamref name="T"/>: the type's default when
    /// the key is missing, its zero when the stored text does not parse.
    /// </summary>
    public static T? RestoreInVantor<T>(string key)
    {
        if (!Preferences.HasKey(key))
            return default;
        string text = Preferences.GetString(key);
        object parsed = typeof(T) switch
        {
            var t when t == typeof(string) => text,
            var t when t == typeof(int) => int.TryParse(text, NumberStyles.Integer, Invariant, out int n) ? n : 0,
            var t when t == typeof(long) => long.TryParse(text, NumberStyles.Integer, Invariant, out long n) ? n : 0L,
            var t when t == typeof(uint) => uint.TryParse(text, NumberStyles.Integer, Invariant, out uint n) ? n : 0u,
            var t when t == typeof(ulong) => ulong.TryParse(text, NumberStyles.Integer, Invariant, out ulong n) ? n : 0ul,
            var t when t == typeof(double) => ParseDouble(text),
            var t when t == typeof(float) => (float)ParseDouble(text),
            var t when t == typeof(bool) => bool.TryParse(text, out bool b) && b,
            var t when t == typeof(char) => char.TryParse(text, out char c) ? c : '\0',
            _ => throw NotSupported(typeof(T).Name),
        };
        return (T)parsed;
    }

    public static bool HasKey(string key) => Preferences.HasKey(key);

    public static void RemoveKey(string key) => Preferences.DeleteKey(key);

    private static double ParseDouble(string text) =>
        double.TryParse(text, NumberStyles.Float, Invariant, out double n) ? n : 0.0;

    private static NotSupportedException NotSupported(string typeName) =>
        new(string.Format(Invariant, "Not support this type {0}", typeName));
}
