namespace Engine.Core;

/// <summary>The running host's preference store, for code that has no host at hand.</summary>
public static class Preferences
{
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();

    private static PreferenceStore Store => Host.Current.Preferences;
}
