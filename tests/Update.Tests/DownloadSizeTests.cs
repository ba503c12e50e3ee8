using Engine.Bundles;
using Engine.Testing;

namespace Update.Tests;

/// <summary>What the disk check and the remaining time count for each bundle of a remote pass.</summary>
public sealed class DownloadSizeTests
{
    [Fact]
    public void Each_bundle_counts_its_size_less_what_the_cache_holds_of_it()
    {
        using var folder = new TempFolder();
        var stored = ContentHash.Compute("stored"u8);
        var cut = ContentHash.Compute("cut"u8);
        // What an earlier start left: one bundle whole, one cut off after 300 bytes.
        Directory.CreateDirectory(Path.Combine(folder.Path, "stored_p"));
        File.WriteAllBytes(Path.Combine(folder.Path, "stored_p", stored.ToString()), new byte[1000]);
        Directory.CreateDirectory(Path.Combine(folder.Path, "cut_p"));
        File.WriteAllBytes(Path.Combine(folder.Path, "cut_p", $".{cut}.partial"), new byte[300]);
        var cache = new BundleCache(folder.Path);
        UpdateItem Item(string name, ContentHash hash) => new() { Name = name, Hash = hash.ToString(), Size = 1000 };

        var each = DiskSpace.ToDownloadEach(cache, [Item("stored_p", stored), Item("cut_p", cut), Item("new_p", ContentHash.Compute("new"u8)), Item("other_p", stored)]);

        Assert.Equal(new Dictionary<string, long> { ["cut_p"] = 700, ["new_p"] = 1000, ["other_p"] = 1000 }, each);
    }
}
