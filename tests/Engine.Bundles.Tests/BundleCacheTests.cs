/*
 * Exercises a bundle cache on disk: the names it accepts, the versions and partial downloads it
 * holds, and what survives reopening. The tests work in temporary folders and mostly fill them
 * through Store, WritePartial or a pending download. A restart is played by constructing a second
 * BundleCache on the same folder, so anything it knows must come from the files. Versions belong
 * to a bundle name and are told apart by content hash, so one hash may be stored under several
 * names.
 */
using Engine.Testing;

namespace Engine.Bundles.Tests;

public class BundleCacheTests
{
    /// <summary>
    /// These hashes serve as version labels. The small arrays stored under them, such as [1], do
    /// not hash to them, so these tests rely on Store taking the hash as given.
    /// </summary>
    private static readonly ContentHash s_v1 = ContentHash.Compute("v1"u8);
    private static readonly ContentHash s_v2 = ContentHash.Compute("v2"u8);

    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("/etc/x")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData(".hidden")]
    [InlineData("C:x")]
    [InlineData("")]
    [InlineData("name with space")]
    public void A_name_that_could_leave_the_cache_folder_is_refused(string name)
    {
        using var folder = new TempFolder();
        // The cache sits one level below the temporary folder, so a name such as "../x" that got
        // through would land where the last assertion can see it.
        var cache = new BundleCache(folder.Combine("cache"));

        var error = Assert.Throws<ArgumentException>(() => cache.PathOf(name, s_v1));
        Assert.Contains("refused", error.Message);
        Assert.Throws<ArgumentException>(() => cache.IsCached(name, s_v1));
        // This call deletes files, so it has to refuse the name itself and not count on an earlier
        // PathOf call having done so.
        Assert.Throws<ArgumentException>(() => cache.ClearOtherCachedVersions(name, s_v1));
        Assert.Equal(["cache"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Versions_are_kept_by_hash_until_others_are_dropped_or_all_is_cleared()
    {
        using var folder = new TempFolder();
        var cache = new BundleCache(folder.Path);
        cache.Store("ui_p", s_v1, [1]);
        cache.Store("ui_p", s_v2, [2]);
        cache.Store("common_p", s_v1, [3]);

        // Compared as sets, so the test does not depend on the order in which versions are listed.
        Assert.Equal(new HashSet<ContentHash> { s_v1, s_v2 }, cache.GetCachedVersions("ui_p").ToHashSet());
        Assert.True(cache.ClearOtherCachedVersions("ui_p", s_v2));
        Assert.Equal([s_v2], cache.GetCachedVersions("ui_p"));
        // common_p holds the hash just dropped from ui_p, which shows that dropping goes by name
        // and hash together.
        Assert.True(cache.IsCached("common_p", s_v1));
        Assert.Throws<ArgumentException>(() => cache.PathOf("ui_p", default));

        Assert.True(cache.ClearAll());
        Assert.Empty(cache.GetCachedVersions("ui_p"));
        Assert.False(cache.IsCached("common_p", s_v1));
    }

    [Fact]
    public void A_file_left_in_a_new_downloads_partial_place_meanwhile_never_goes_into_the_cache()
    {
        using var folder = new TempFolder();
        var cache = new BundleCache(folder.Path);
        byte[] file = [1, 2, 3];
        var hash = ContentHash.Compute(file);
        using (var pending = cache.BeginStore("ui_p", hash))
        {
            pending.Start(resume: false);
            pending.Append(file);
            // Another download of the same bundle, cut off, wrote there since this one began.
            cache.WritePartial("ui_p", hash, [9, 9, 9, 9, 9, 9]);
            // Finish must give the hash of the three appended bytes, although six other bytes have
            // since been written to the partial place.
            Assert.Equal(hash, pending.Finish());
            pending.Commit();
        }

        // The hash from Finish alone would not prove enough: if Commit moved whatever lay at the
        // partial path, the cache would hold six nines under a hash that is not theirs.
        Assert.Equal(file, File.ReadAllBytes(cache.PathOf("ui_p", hash)));
    }

    [Fact]
    public void A_name_may_hold_something_when_found_on_opening_or_written_since_and_never_else()
    {
        using var folder = new TempFolder();
        var earlier = new BundleCache(folder.Path);
        earlier.Store("found_p", s_v1, [1]);
        earlier.WritePartial("partial_p", s_v1, [1, 2]);
        // Opened after found_p and partial_p were written, so it can know them only from the
        // folder; stored_p and cut_p are then written through this instance.
        var cache = new BundleCache(folder.Path);
        cache.Store("stored_p", s_v1, [1]);
        using (var cut = cache.BeginStore("cut_p", s_v1))
        {
            cut.Start(resume: false);
            cut.Append(new byte[] { 1, 2 });
            // Leaves the two appended bytes on disk when the pending store is disposed, which is
            // why cut_p counts as possibly held without ever being committed.
            cut.KeepForResume();
        }

        Assert.All(new[] { "found_p", "partial_p", "stored_p", "cut_p" }, name => Assert.True(cache.MayHold(name), name));
        Assert.True(File.Exists(cache.PartialPathOf("cut_p", s_v1)));
        Assert.False(cache.MayHold("new_p"));
    }

    [Fact]
    public void A_restart_keeps_stored_bundles_and_partial_downloads_and_removes_other_leftovers()
    {
        using var folder = new TempFolder();
        var cache = new BundleCache(folder.Path);
        cache.Store("ui_p", s_v1, [1, 2, 3]);
        // Shares its hash with the partial download written below, so the clean-up must tell the
        // two kinds of file apart by more than the hash.
        var leftover = Path.Combine(folder.Path, "ui_p", $".{s_v2}.1234.tmp");
        File.WriteAllBytes(leftover, [9]);
        var journalLeftover = Path.Combine(folder.Path, $".{QuickCheck.FileName}.1234.abcd.tmp");
        File.WriteAllBytes(journalLeftover, [9]);
        cache.WritePartial("ui_p", s_v2, [4, 5]);

        var restarted = new BundleCache(folder.Path);

        Assert.True(restarted.Ready);
        // The partial download of s_v2 is still on disk but is not listed as a cached version.
        Assert.Equal([s_v1], restarted.GetCachedVersions("ui_p"));
        Assert.False(File.Exists(leftover));
        Assert.False(File.Exists(journalLeftover));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(restarted.PathOf("ui_p", s_v1)));
        Assert.Equal([4, 5], File.ReadAllBytes(restarted.PartialPathOf("ui_p", s_v2)));
    }

    [Fact]
    public void A_kept_version_survives_dropping_other_versions_until_all_is_cleared()
    {
        using var folder = new TempFolder();
        var cache = new BundleCache(folder.Path);
        var v3 = ContentHash.Compute("v3"u8);
        cache.Store("ui_p", s_v1, [1]);
        cache.Store("ui_p", s_v2, [2]);
        cache.Store("ui_p", v3, [3]);
        // Protection goes by name and hash: the entry for other_p names s_v2 but must not save
        // ui_p's s_v2, so clearing down to v3 leaves s_v1 and v3.
        cache.KeepVersions([new CachedBundle("ui_p", s_v1), new CachedBundle("other_p", s_v2)]);

        Assert.True(cache.ClearOtherCachedVersions("ui_p", v3));
        Assert.Equal(new HashSet<ContentHash> { s_v1, v3 }, cache.GetCachedVersions("ui_p").ToHashSet());

        // A new list replaces the earlier one, so an empty list ends the protection of s_v1 and
        // the same clearing call now removes it.
        cache.KeepVersions([]);
        Assert.True(cache.ClearOtherCachedVersions("ui_p", v3));
        Assert.Equal([v3], cache.GetCachedVersions("ui_p"));
    }

    [Theory]
    [InlineData("put there")]
    [InlineData("left by a download cut off since the cache opened")]
    public void Dropping_other_versions_also_drops_their_partial_downloads(string how)
    {
        using var folder = new TempFolder();
        var cache = new BundleCache(folder.Path);
        if (how == "put there")
        {
            cache.WritePartial("ui_p", s_v1, [1]);
        }
        else
        {
            cache.Store("ui_p", s_v2, [2]); // known to hold that version alone
            // Disposed at the end of this block, before the clearing below; KeepForResume is what
            // leaves its byte behind as a partial file.
            using var cutOff = cache.BeginStore("ui_p", s_v1);
            cutOff.Start(resume: false);
            cutOff.Append(new byte[] { 1 });
            cutOff.KeepForResume();
        }
        // A partial download of the version being kept must stay, even in the first case, where no
        // finished file of that version exists.
        cache.WritePartial("ui_p", s_v2, [2]);

        Assert.True(cache.ClearOtherCachedVersions("ui_p", s_v2));

        Assert.False(File.Exists(cache.PartialPathOf("ui_p", s_v1)));
        Assert.True(File.Exists(cache.PartialPathOf("ui_p", s_v2)));
    }
}
