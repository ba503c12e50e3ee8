/*
 * Damages what the cache keeps on disk, both the bundle files and the quick-check journal, and
 * checks how it recovers. A bundle that no longer matches its content hash must be dropped, and a
 * request for it downloads it again. A bad journal must cost no bundle: contents are checked by
 * hash and the journal ends up whole. Opening a second BundleCache on the same folder stands for a
 * restart, and comparing the journal's bytes before and after shows whether it had to be
 * rewritten.
 */
using System.Text;
using Engine.Core;
using Engine.Testing;

namespace Engine.Bundles.Tests;

/// <summary>A cached bundle changed on disk since it was stored is dropped and fetched again, never used.</summary>
public class CacheRepairTests
{
    /// <summary>
    /// Both the sample bundle and OtherUi have an asset of this name, with the texts "hello" and
    /// "other", so the text tells which bundle was loaded.
    /// </summary>
    private const string Config = "ui_p/config";

    /// <summary>
    /// Each case pairs a label for the failure message with a function from the stored bytes to the
    /// damaged ones. The last case swaps in a bundle that is well formed in itself, so only the
    /// comparison with the content hash can reject it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages() => new()
    {
        { "a byte of a payload flipped", file => Flip(file, file.Length - 1) },
        { "a byte of the table flipped", file => Flip(file, 30) },
        { "cut short", file => file[..(file.Length / 2)] },
        { "replaced by another sound bundle", _ => OtherUi() },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_cached_bundle_changed_on_disk_is_fetched_again_in_the_same_request(string damage, Func<byte[], byte[]> change)
    {
        using var host = new TestHost();
        await using var served = await ServedContent.StartAsync();
        var original = SampleBundles.Ui();
        var hash = served.Publish("ui_p", original);
        // The first request fills the cache; its result is disposed at once, before the stored
        // file is changed.
        host.Run(WebRequest.GetBundle(served.BundleUrl("ui_p"), hash)).Dispose();
        var path = BundleCache.Current.PathOf("ui_p", hash);
        File.WriteAllBytes(path, change(File.ReadAllBytes(path)));

        // The same URL and hash again: the cached file is tried, found not to match and replaced
        // by a download, all within this request.
        using var again = host.Run(WebRequest.GetBundle(served.BundleUrl("ui_p"), hash));

        Assert.True(again.Result == WebRequestResult.Success, $"{damage}: {again.Error}");
        Assert.Equal("hello", again.Bundle!.LoadAsset<TextAsset>(Config)?.Text);
        // The repaired file is also back on disk, not just in memory.
        Assert.Equal(original, File.ReadAllBytes(path));
        Assert.Contains("no longer matches its content hash", string.Join("\n", host.Log.Messages(LogLevel.Warning)));
    }

    /// <summary>
    /// Each change gets the open cache and the journal's path. The last case uses Store's return
    /// value, the stored file's path, to delete a bundle whose record stays behind in the journal.
    /// </summary>
    public static TheoryData<string, Action<BundleCache, string>> JournalDamages() => new()
    {
        { "lost", (_, journal) => File.Delete(journal) },
        { "a byte of its first record flipped", (_, journal) => File.WriteAllBytes(journal, Flip(File.ReadAllBytes(journal), 12)) },
        { "its last record cut short, as by a kill during a write", (_, journal) => File.WriteAllBytes(journal, File.ReadAllBytes(journal)[..^3]) },
        { "bytes after its last record", (_, journal) => File.AppendAllText(journal, "not a record") },
        { "a record of a bundle no longer stored", (cache, _) => File.Delete(cache.Store("gone_p", ContentHash.Compute("gone"u8), [1, 2])) },
    };

    [Theory]
    [MemberData(nameof(JournalDamages))]
    public void A_lost_or_damaged_quick_check_journal_only_costs_a_content_hash_check_and_is_whole_again_after(string damage, Action<BundleCache, string> change)
    {
        using var folder = new TempFolder();
        var bundles = new[] { ("ui_p", SampleBundles.Ui()), ("data_p", TestBundles.OfSize("data_p", 500)) };
        var cache = new BundleCache(folder.Path);
        foreach (var (name, file) in bundles)
            cache.Store(name, ContentHash.Compute(file), file);
        var journal = Path.Combine(folder.Path, QuickCheck.FileName);
        // Taken before the damage, as the state the journal must return to.
        var whole = File.ReadAllBytes(journal);
        change(cache, journal);

        var restarted = new BundleCache(folder.Path);

        foreach (var (name, file) in bundles)
            Assert.True(file.AsSpan().SequenceEqual(restarted.ReadChecked(name, ContentHash.Compute(file), out _)), damage);
        // Compared only after both bundles were read, since those reads are where missing records
        // can be added again. The match is byte for byte, so a leftover "gone_p" record or a
        // different order would fail.
        Assert.Equal(whole, File.ReadAllBytes(journal));
    }

    [Fact]
    public void Two_caches_of_one_folder_writing_in_turn_leave_every_quick_check_whole()
    {
        using var folder = new TempFolder();
        var first = new BundleCache(folder.Path);
        var second = new BundleCache(folder.Path);
        // Stores alternate: the first cache writes a_p and c_p, the second b_p and d_p. A cache
        // that wrote on from its own remembered end of the journal would overwrite the other's
        // record.
        var bundles = new[] { "a_p", "b_p", "c_p", "d_p" }.Select(name => (name, file: TestBundles.OfSize(name, 300))).ToArray();
        // Each keeps the journal open between records; the other's records must not be written over.
        for (int i = 0; i < bundles.Length; i++)
            (i % 2 == 0 ? first : second).Store(bundles[i].name, ContentHash.Compute(bundles[i].file), bundles[i].file);
        var journal = Path.Combine(folder.Path, QuickCheck.FileName);
        var written = File.ReadAllBytes(journal);

        var restarted = new BundleCache(folder.Path);

        foreach (var (name, file) in bundles)
            Assert.Equal(file, restarted.ReadChecked(name, ContentHash.Compute(file), out _));
        // A journal with a damaged or lost record would have been rewritten on opening.
        Assert.Equal(written, File.ReadAllBytes(journal));
    }

    [Fact]
    public void A_cache_cleared_while_its_journal_is_open_records_what_it_stores_next_in_a_new_journal()
    {
        using var folder = new TempFolder();
        var cache = new BundleCache(folder.Path);
        var before = TestBundles.OfSize("a_p", 300);
        var after = TestBundles.OfSize("b_p", 300);
        cache.Store("a_p", ContentHash.Compute(before), before);

        cache.ClearAll();
        // The journal this cache had open is gone after ClearAll, so the record must go to a new
        // file and not to the old handle.
        cache.Store("b_p", ContentHash.Compute(after), after);

        var journal = File.ReadAllBytes(Path.Combine(folder.Path, QuickCheck.FileName));
        // Opened only for its effect on the journal: a damaged one would be rewritten here.
        new BundleCache(folder.Path);
        Assert.Equal(journal, File.ReadAllBytes(Path.Combine(folder.Path, QuickCheck.FileName)));
        // Without this, an empty journal would pass the comparison above.
        Assert.True(journal.Length > 0);
    }

    [Fact]
    public void A_cache_stored_with_a_check_file_beside_each_bundle_is_checked_against_content_hashes_and_the_old_files_go()
    {
        using var folder = new TempFolder();
        var ui = SampleBundles.Ui();
        var uiHash = ContentHash.Compute(ui);
        var data = TestBundles.OfSize("data_p", 500);
        var dataHash = ContentHash.Compute(data);
        var damaged = Flip(data, data.Length - 1);
        // The old layout: "<hash>.check" beside each bundle; here one vouches for a damaged file.
        void StoreOld(string name, ContentHash hash, byte[] file)
        {
            Directory.CreateDirectory(Path.Combine(folder.Path, name));
            File.WriteAllBytes(Path.Combine(folder.Path, name, hash.ToString()), file);
            // The check value is computed from the bytes as given, so for the damaged data it
            // matches the file although the content hash in the file's name does not.
            File.WriteAllBytes(Path.Combine(folder.Path, name, hash + ".check"), System.IO.Hashing.XxHash128.Hash(file));
        }
        StoreOld("ui_p", uiHash, ui);
        StoreOld("data_p", dataHash, damaged);

        var cache = new BundleCache(folder.Path);

        // Opening the cache is enough to remove the old check files; no read is needed.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.check", SearchOption.AllDirectories));
        Assert.Equal(ui, cache.ReadChecked("ui_p", uiHash, out _));
        Assert.Null(cache.ReadChecked("data_p", dataHash, out _));
        Assert.Equal([uiHash], cache.GetCachedVersions("ui_p"));
        // The failed read also dropped the damaged file, so that version is no longer listed.
        Assert.Empty(cache.GetCachedVersions("data_p"));
    }

    /// <summary>
    /// Returns a changed copy and leaves the input alone, as callers still need the sound bytes.
    /// One bit is toggled, so the byte always differs: 0x00 becomes 0x40, and 0x40 becomes 0x00.
    /// </summary>
    private static byte[] Flip(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    /// <summary>
    /// A valid bundle with the same bundle and asset names as the sample but another text, so that
    /// neither its format nor its names give it away.
    /// </summary>
    private static byte[] OtherUi()
    {
        var w = new BundleWriter("ui_p");
        w.AddText(Config, Encoding.UTF8.GetBytes("other"));
        return w.ToArray();
    }
}
