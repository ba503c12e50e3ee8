using Engine.Testing;

namespace Engine.Core.Tests;

/// <summary>Each kind of change, made alone in a frame of a later start, is on disk for the start after.</summary>
public class PreferenceChangeTests
{
    public static TheoryData<string, Action, string> Changes() => new()
    {
        // what the second start does, what the third start finds ("key=value" pairs)
        { "sets a saved key anew", () => Preferences.SetString("a", "3"), "a=3 b=2" },
        { "sets a new key", () => Preferences.SetString("c", "x"), "a=1 b=2 c=x" },
        { "deletes a key", () => Preferences.DeleteKey("a"), "b=2" },
        { "deletes everything", Preferences.DeleteAll, "" },
        { "deletes everything, then sets a key", () => { Preferences.DeleteAll(); Preferences.SetString("c", "x"); }, "c=x" },
        { "sets a key, then deletes one that is not there", () => { Preferences.SetString("c", "x"); Preferences.DeleteKey("none"); }, "a=1 b=2 c=x" },
        { "sets the value a key has, then deletes another", () => { Preferences.SetString("a", "1"); Preferences.DeleteKey("b"); }, "a=1" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_kind_of_change_survives_a_save_and_a_fresh_open(string what, Action change, string expected)
    {
        using var folder = new TempFolder();
        var options = new HostOptions { DataFolder = folder.Path, ConsoleLog = false, ResourcesFolder = null };
        using (var first = new HeadlessHost(options))
        {
            Preferences.SetString("a", "1");
            Preferences.SetString("b", "2");
            first.Step();
        }

        using (var second = new HeadlessHost(options))
        {
            second.Step();
            change();
            second.Step();
            second.Preferences.WaitForWrite();
            // Read before this host shuts down, so the frame's own save is what is judged.
            Assert.True(expected == Held(new PreferenceStore(folder.Path)), $"{what}: {Held(new PreferenceStore(folder.Path))}");
        }

        Assert.Equal(expected, Held(new PreferenceStore(folder.Path)));
    }

    private static string Held(PreferenceStore store) =>
        string.Join(' ', new[] { "a", "b", "c", "none" }.Where(store.HasKey).Select(k => $"{k}={store.GetString(k)}"));
}
