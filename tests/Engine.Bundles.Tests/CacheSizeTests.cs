using Engine.Testing;

namespace Engine.Bundles.Tests;

/// <summary>
/// Bundles whose sizes sit on each side of the sizes the download and the cache work in: the
/// fetcher's 80 KiB reads, the 1 MiB held in memory before the partial file is written, and the
/// 64 KiB a check might be tempted to stop at.
/// </summary>
public class CacheSizeTests
{
    private const int FetchChunk = 81920;

    public static TheoryData<int> Sizes() =>
    [
        64 * 1024 - 1, 64 * 1024, 64 * 1024 + 1,
        FetchChunk - 1, FetchChunk, FetchChunk + 1, 3 * FetchChunk + 7,
        PendingBundle.HeldInMemory - 1, PendingBundle.HeldInMemory, PendingBundle.HeldInMemory + 1,
        2 * PendingBundle.HeldInMemory + 3,
    ];

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task A_downloaded_bundle_reopens_on_its_quick_check_and_damage_anywhere_in_it_is_refused(int size)
    {
        using var host = new TestHost();
        await using var served = await ServedContent.StartAsync();
        var file = OfFileSize("big_p", size);
        var hash = served.Publish("big_p", file);
        using (var download = host.Run(WebRequest.GetBundle(served.BundleUrl("big_p"), hash)))
            Assert.True(download.Error is null, download.Error);
        var folder = BundleCache.Current.Folder;
        var path = BundleCache.Current.PathOf("big_p", hash);
        var journal = Path.Combine(folder, QuickCheck.FileName);
        var recorded = File.ReadAllBytes(journal);

        // The digest taken piece by piece as the bundle arrived is the whole file's: a fresh
        // cache trusts it without a content-hash check, which would record it again.
        Assert.Equal(file, new BundleCache(folder).ReadChecked("big_p", hash, out _));
        Assert.Equal(recorded, File.ReadAllBytes(journal));

        foreach (int at in new[] { size - 1, size / 2, 0 }.Distinct())
        {
            var damaged = (byte[])file.Clone();
            damaged[at] ^= 0x10;
            File.WriteAllBytes(path, damaged);

            Assert.True(new BundleCache(folder).ReadChecked("big_p", hash, out var damage) is null, $"a flipped byte at {at} of {size} went unnoticed");
            Assert.Contains("no longer matches its content hash", damage);
            Assert.False(File.Exists(path));
            using var again = host.Run(WebRequest.GetBundle(served.BundleUrl("big_p"), hash));
            Assert.True(again.Error is null, again.Error);
            Assert.Equal(file, File.ReadAllBytes(path));
        }
    }

    // A bundle file of exactly this many bytes: one text asset filling what the header leaves.
    private static byte[] OfFileSize(string name, int size)
    {
        int overhead = TestBundles.OfSize(name, 0).Length;
        var file = TestBundles.OfSize(name, size - overhead, fill: 0x5A);
        Assert.Equal(size, file.Length);
        return file;
    }
}
