/*
 * Covers how preferences reach the disk and come back: when they are saved, how text is encoded,
 * and what happens with bad, oversized or unwritable files. The static Preferences works on the
 * store of the running host, which saves as frames are stepped; WaitForWrite must come before a
 * test looks at the file, because the write may still be under way when Step returns. Other tests
 * use PreferenceStore directly and call Save themselves. What was saved is mostly judged by
 * opening a new PreferenceStore on the same folder, so that values held in memory cannot pass for
 * saved ones.
 */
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
            // Setting a value only changes memory; the file first appears once the frame has been
            // stepped.
            Assert.False(File.Exists(host.Preferences.FilePath));
            host.Step();
            host.Preferences.WaitForWrite();
            Assert.True(File.Exists(host.Preferences.FilePath));
        }
        using (var again = new HeadlessHost(options))
        {
            Assert.Equal("{\"Version\":3}", Preferences.GetString("Version"));
            Assert.False(Preferences.HasKey("gone"));
            Assert.Equal("fallback", Preferences.GetString("gone", "fallback"));
        }
    }

    [Fact]
    public void Frames_with_nothing_to_save_allocate_nothing()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(new HostOptions { DataFolder = folder.Path, ConsoleLog = false, ResourcesFolder = null });
        Preferences.SetString("Version", "{\"Version\":3}");
        host.Step();
        host.Preferences.WaitForWrite();
        // Warms up the frame path before measuring, so one-time start-up allocations are not
        // counted.
        host.Step(100);

        // The runtime may allocate once on this thread while it recompiles hot code; a frame that
        // allocates shows it in every batch, so the quietest batch is the one to judge.
        long fewest = long.MaxValue;
        // Stops at the first batch that allocates nothing. The counter covers this thread only, so
        // the frames have to be stepped on the thread that reads it.
        for (int batch = 0; batch < 5 && fewest > 0; batch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(100);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        // Shows that saving was really in use, so the quiet frames were not quiet because nothing
        // could ever be written.
        Assert.True(File.Exists(host.Preferences.FilePath));
    }

    // Keys and values as scripts and the boot set them: JSON texts, paths, lines, any script.
    [Theory]
    [InlineData("{\"Version\":2,\"Items\":{\"a_p\":{\"Name\":\"a_p\",\"Size\":10}}}")]
    [InlineData("C:\\games\\save \"one\"")]
    [InlineData("line\nnext\tcol\r\u0001\u001f end")]
    [InlineData("中文 ✓ 🎮 </script> & 'quoted'")]
    [InlineData("")]
    public void Every_text_is_read_back_as_it_was_written(string text)
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.Path);
        // The text serves as key and as value, so both are put through escaping. The entry after
        // it shows that the text did not spoil what follows in the file.
        store.SetString(text, text);
        store.SetString("after", "x");
        store.Save();

        var again = new PreferenceStore(folder.Path);
        Assert.Equal(text, again.GetString(text));
        Assert.Equal("x", again.GetString("after"));
    }

    /// <summary>
    /// Half of a surrogate pair has no UTF-8 form, so it cannot survive the file; U+FFFD takes its
    /// place and the characters around it are kept.
    /// </summary>
    [Fact]
    public void A_lone_surrogate_is_saved_as_the_replacement_character()
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.Path);
        store.SetString("k", "a\ud800b");
        store.Save();
        Assert.Equal("a\ufffdb", new PreferenceStore(folder.Path).GetString("k"));
    }

    /// <summary>
    /// The contents fail in different ways: JSON that breaks off, text that is not JSON, and valid
    /// JSON whose root is an array or null instead of an object.
    /// </summary>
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
        // The unreadable content is moved to a name ending in .bad, so the user's data can still
        // be recovered after the store starts empty.
        Assert.Equal(content, File.ReadAllText(path + ".bad"));

        Preferences.SetString("k", "v");
        // The file is read straight after this without WaitForWrite, so Save has to have finished
        // writing when it returns.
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
        var stray = Path.Combine(folder.Path, ".preferences.json.123.tmp");
        File.WriteAllText(stray, "{\"k\":\"ne");
        Assert.Equal("old", new PreferenceStore(folder.Path).GetString("k"));
        // Opening the store in the line above is what clears the leftover temporary file, so this
        // check must come after it.
        Assert.False(File.Exists(stray));
    }

    [Theory]
    [InlineData("a second passing")]
    [InlineData("focus loss")]
    [InlineData("quit")]
    [InlineData("shutdown")]
    public void Changes_are_saved_at_most_once_a_second_and_at_once_on_focus_loss_quit_and_shutdown(string trigger)
    {
        using var folder = new TempFolder();
        var host = new HeadlessHost(new HostOptions { DataFolder = folder.Path, ConsoleLog = false, ResourcesFolder = null });
        // Waits for a running write and then reads through a new store, so it returns what is on
        // disk rather than what the host holds.
        string Saved()
        {
            host.Preferences.WaitForWrite();
            return new PreferenceStore(folder.Path).GetString("k");
        }
        Preferences.SetString("k", "first");
        host.Step();
        Assert.Equal("first", Saved());

        // At 60 frames a second these 30 frames last half a second, so the save made by the first
        // frame still holds back the next one and the disk keeps "first".
        for (int frame = 0; frame < 30; frame++)
        {
            Preferences.SetString("k", $"frame {frame}");
            host.Step();
        }
        Assert.Equal("first", Saved());

        switch (trigger)
        {
            case "a second passing":
                // With the 30 frames before, 61 frames have passed since the first save, just over
                // a second. The check comes before Dispose, so the passing of time alone must have
                // caused the save.
                host.Step(31);
                Assert.Equal("frame 29", Saved());
                break;
            case "focus loss":
                host.SetFocus(false);
                break;
            case "quit":
                host.RequestQuit();
                host.Step();
                break;
        }
        // The shutdown case has no branch above, because disposing the host is itself the trigger.
        host.Dispose();
        Assert.Equal("frame 29", Saved());
    }

    [Fact]
    public void Frames_without_changes_write_nothing()
    {
        using var t = new TestHost();
        Preferences.SetString("k", "v");
        t.Step();
        t.Host.Preferences.WaitForWrite();
        var file = t.Host.Preferences.FilePath;
        Assert.True(File.Exists(file));
        // With the file gone, any later write would show by bringing it back.
        File.Delete(file);

        for (int i = 0; i < 5; i++)
        {
            // Setting the value a key already has does not count as a change. Each round also
            // moves the clock two save intervals on, so the once-a-second limit cannot be what
            // prevents a write.
            Preferences.SetString("k", "v");
            t.Host.Advance(TimeSpan.FromSeconds(PreferenceStore.SaveInterval * 2));
            t.Step();
            t.Host.Preferences.WaitForWrite();
        }

        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_failing_save_is_logged_once_and_tried_again_after_growing_pauses_until_it_works()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(new HostOptions { DataFolder = folder.Path, ConsoleLog = false, ResourcesFolder = null });
        var path = host.Preferences.FilePath;
        // A folder where the file goes makes every write fail, as a full disk does.
        Directory.CreateDirectory(path);
        // Each frame waits for the save it started, so the pauses are counted in frames.
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                host.Step();
                host.Preferences.WaitForWrite();
            }
        }
        for (int second = 0; second < 20; second++)
        {
            for (int frame = 0; frame < 60; frame++)
            {
                // Each frame sets a new value, so there is always something unsaved; the last one
                // is "19.59".
                Preferences.SetString("k", $"{second}.{frame}");
                Frames(1);
            }
        }
        // Several tries fail during these 20 seconds, yet only the first may log an error.
        Assert.Single(host.LogRecords.Messages(LogLevel.Error), m => m.Contains("could not be saved", StringComparison.Ordinal));

        // Tries came at 0, 1, 3, 7 and 15 s; the next is 31 s in, however soon the cause goes.
        Directory.Delete(path);
        // The pauses double: 1, 2, 4, 8 and then 16 s. These five seconds end 25 s in, before the
        // try at 31 s, so there is still no file; the ten after them reach 35 s and take in that
        // try.
        Frames(5 * 60);
        Assert.False(File.Exists(path));
        Frames(10 * 60);

        Assert.Equal("19.59", new PreferenceStore(folder.Path).GetString("k"));
        Assert.Contains(host.LogRecords.Messages(LogLevel.Info), m => m.Contains("saved to", StringComparison.Ordinal) && m.EndsWith("again.", StringComparison.Ordinal));
        // The failed tries must not leave their temporary files behind either.
        Assert.Empty(Directory.GetFiles(folder.Path, ".*.tmp"));
    }

    [Fact]
    public void A_store_that_is_a_folder_stops_with_a_sentence_saying_so_rather_than_starting_empty()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, PreferenceStore.FileName));

        var e = Assert.Throws<LocalStateException>(() => new PreferenceStore(folder.Path));

        Assert.StartsWith($"The preference store '{Path.Combine(folder.Path, PreferenceStore.FileName)}' is a folder, not a file.", e.Message);
    }

    /// <summary>
    /// The last argument is how many bytes one special character takes in the file, which differs
    /// from its length in the string: the emoji is two characters but four bytes, and a line feed
    /// is one character written as six.
    /// </summary>
    [Theory]
    [InlineData("plain", "a", 1)]
    [InlineData("quote", "\"", 2)] // written with a backslash
    [InlineData("control", "\n", 6)] // written as \u000a
    [InlineData("Chinese", "金", 3)]
    [InlineData("emoji", "\U0001F600", 4)]
    public void A_store_holds_up_to_its_cap_by_the_file_it_writes_and_refuses_a_change_past_it(string what, string special, int written)
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.Path);
        // {"k":"…"}: eight bytes around the value.
        var full = string.Concat(Enumerable.Repeat(special, 1000)) + new string('a', (int)(PreferenceStore.MaxBytes - 8 - 1000 * written));
        store.SetString("k", full);
        store.Save();

        // The store is exactly full, and ,"more":"x" would add 11 bytes, which is the excess the
        // message names.
        var refused = Assert.Throws<InvalidOperationException>(() => store.SetString("more", "x"));
        // Swaps the last character for another of the same size. The total stays exactly at the
        // cap, which is allowed, and this also shows that the refused change left the store
        // usable.
        store.SetString("k", full[..^1] + "b");
        store.DeleteKey("k");
        store.SetString("more", "x");

        // Nothing has been saved since the first Save, so the file still has the size of the full
        // store.
        Assert.True(PreferenceStore.MaxBytes == new FileInfo(store.FilePath).Length, what);
        Assert.StartsWith($"The preference 'more' was not set: the store would take {PreferenceStore.MaxBytes + 11} bytes, more than the {PreferenceStore.MaxBytes} it may hold.", refused.Message);
        Assert.Equal("x", store.GetString("more"));
    }

    [Fact]
    public void A_store_file_past_the_cap_is_refused_with_its_size_rather_than_read()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, PreferenceStore.FileName);
        // Setting the length makes a file one byte too large without writing any content.
        using (var file = File.Create(path))
            file.SetLength(PreferenceStore.MaxBytes + 1);

        var e = Assert.Throws<LocalStateException>(() => new PreferenceStore(folder.Path));

        Assert.StartsWith($"The preference store '{path}' is {PreferenceStore.MaxBytes + 1} bytes, more than the {PreferenceStore.MaxBytes} a store may hold.", e.Message);
        // The refused file must stay as it was, neither cut short nor replaced.
        Assert.Equal(PreferenceStore.MaxBytes + 1, new FileInfo(path).Length);
    }
}
