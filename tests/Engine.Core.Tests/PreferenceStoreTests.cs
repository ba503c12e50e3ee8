using Engine.Testing;

namespace Engine.Core.Tests;

public class PreferenceStoreTests
{
    [Fact]
    public void Values_are_saved_at_the_end_of_the_frame_and_read_back_by_a_new_host()
    {
        using var folder = new TempFolder();
        var options = new HostOptions { DataFolder = folder.Path, ConsoleLog = false, ResourcesFolder = null };
        using (var host = new HeadlessHost(options))
        {
            Preferences.SetString("Version", "{\"Version\":3}");
            Preferences.SetString("gone", "x");
            Preferences.DeleteKey("gone");
            Assert.False(File.Exists(host.Preferences.FilePath));
            host.Step();
            Assert.True(File.Exists(host.Preferences.FilePath));
        }
        using (var again = new HeadlessHost(options))
        {
            Assert.Equal("{\"Version\":3}", Preferences.GetString("Version"));
            Assert.False(Preferences.HasKey("gone"));
            Assert.Equal("fallback", Preferences.GetString("gone", "fallback"));
        }
    }

    [Theory]
    [InlineData("{ \"Version\": ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    public void A_bad_store_file_is_kept_aside_logged_and_replaced_by_an_empty_store(string content)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, PreferenceStore.FileName);
        File.WriteAllText(path, content);
        using var host = new HeadlessHost(new HostOptions { DataFolder = folder.Path, ConsoleLog = false, ResourcesFolder = null });

        Assert.False(Preferences.HasKey("Version"));
        Assert.Contains(host.LogRecords.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be read"));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));

        Preferences.SetString("k", "v");
        Preferences.Save();
        Assert.Equal("v", new PreferenceStore(folder.Path).GetString("k"));
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_file_whole()
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.Path);
        store.SetString("k", "old");
        store.Save();
        // What a crash mid-write leaves: a stray temporary file beside the store.
        File.WriteAllText(Path.Combine(folder.Path, ".preferences.json.123.tmp"), "{\"k\":\"ne");
        Assert.Equal("old", new PreferenceStore(folder.Path).GetString("k"));
    }
}
