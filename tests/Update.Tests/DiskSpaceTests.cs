/*
 * Runs boots whose data folder sits on a small disk, so that running out of space really happens.
 * Each test first publishes remote bundles of random bytes, then puts the disk over the data
 * folder, and then steps a boot until it reports an error. The boot waits after the error until
 * the test makes room and sets Continue. Bundles are built outside the data folder, so they take
 * none of the small disk's space.
 */
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;

namespace Update.Tests;

/// <summary>A remote pass on a data folder whose disk is nearly full, for real (a small mounted file system).</summary>
[Collection(BootCollection.Name)]
public sealed class DiskSpaceTests : IAsyncLifetime
{
    private const int Mib = 1024 * 1024;
    private readonly ContentWorld _world = new();
    private SmallDisk? _disk;

    public async Task InitializeAsync()
    {
        // The shipped content holds only ui_p, so the noise bundles published later have no local
        // copy and must be downloaded.
        _world.BuildShipped(_world.Source("v1", new() { ["ui_p"] = new() { ["hello.txt"] = "hello" } }), 1);
        await _world.StartServerAsync();
        HUResources.RemoveAllAssetBundle(false);
    }

    public async Task DisposeAsync()
    {
        HUResources.RemoveAllAssetBundle(false);
        // The disk goes before the world, because it lies over a folder inside the world's own
        // temp folder. It is null when a test failed before making it.
        _disk?.Dispose();
        await _world.DisposeAsync();
    }

    // Random bytes, so packing does not shrink them and the bundles are as big as their payloads.
    private void PublishNoise(params (string Bundle, int Bytes)[] bundles)
    {
        // The text of ui_p matches the shipped one, which leaves the noise bundles as the only new
        // content.
        var source = _world.Source("v2", new() { ["ui_p"] = new() { ["hello.txt"] = "hello" } });
        var random = new Random(5);
        foreach (var (bundle, bytes) in bundles)
        {
            var noise = new byte[bytes];
            random.NextBytes(noise);
            Directory.CreateDirectory(Path.Combine(source, bundle));
            File.WriteAllBytes(Path.Combine(source, bundle, "noise.bin"), noise);
        }
        _world.BuildRemote(source, 2);
    }

    [Fact]
    public void A_remote_pass_that_would_not_fit_asks_for_space_with_the_sizes_and_starts_once_there_is_room()
    {
        PublishNoise(("big_p", 2 * Mib));
        // A bundle of 2 MiB cannot fit on 1 MiB, so the pass must stop with an error.
        _disk = new SmallDisk(_world.DataFolder, 1 * Mib);
        using var boot = new RetryingBoot(_world);

        boot.StepUntilReported();
        var error = Assert.Single(boot.Errors);
        Assert.Contains("it needs 2.0 MB and the disk holding the game's data has", error, StringComparison.Ordinal);
        Assert.Contains("KB free", error, StringComparison.Ordinal);
        // Nothing of the bundle was stored, so the refusal came before a finished download.
        Assert.Empty(BundleCache.Current.GetCachedVersions("big_p"));

        // With Continue still unset, thirty more steps must not report the error again.
        boot.Steps(30);
        Assert.Single(boot.Errors);
        _disk.Resize(8 * Mib);
        boot.Continue = true;

        Assert.True(boot.Finish());
        Assert.True(boot.Completed);
        Assert.NotNull(HUResources.Load<TextAsset>("big_p/noise"));
    }

    [Fact]
    public async Task A_disk_that_fills_up_mid_download_shows_the_disk_full_error_leaves_no_partial_file_and_retries_after_ok()
    {
        // The server is slow, so the large bundle is still arriving when the small one is in.
        PublishNoise(("a_p", 64 * 1024), ("b_p", 1 * Mib));
        // The port is read before the stop, since Server throws once the server is gone. The
        // restart must reuse it to keep the same address.
        int port = _world.Server.Port;
        await _world.StopServerAsync();
        // At 128 KiB a second the 1 MiB of b_p needs about 8 seconds, against half a second for
        // the 64 KiB of a_p.
        await _world.StartServerAsync(port, bytesPerSecond: 128 * 1024);
        // Both bundles together need little over 1 MiB, so they fit until the filler is written.
        _disk = new SmallDisk(_world.DataFolder, 4 * Mib);
        var filler = Path.Combine(_world.DataFolder, "filler");
        bool filled = false;
        using var boot = new RetryingBoot(_world, item =>
        {
            // Once the first download is in, something else takes nearly all the space left.
            if (!filled && HUResources.Contains("a_p"))
            {
                filled = true;
                // Leaves about 64 KiB free, far less than b_p still needs. The flag set above
                // keeps the retry from filling the disk again.
                File.WriteAllBytes(filler, new byte[Math.Max(0, _disk.Free - 64 * 1024)]);
            }
        });

        boot.StepUntilReported();
        Assert.StartsWith("The disk is full, so the download cannot be stored.", Assert.Single(boot.Errors), StringComparison.Ordinal);
        var cache = BundleCache.Current;
        Assert.DoesNotContain(Directory.GetFiles(cache.Folder, "*", SearchOption.AllDirectories), f => f.Contains("b_p", StringComparison.Ordinal));

        File.Delete(filler);
        await _world.StopServerAsync();
        await _world.StartServerAsync(port);
        boot.Continue = true;
        Assert.True(boot.Finish());
        Assert.NotNull(HUResources.Load<TextAsset>("b_p/noise"));
        Assert.Single(boot.Errors);
    }
}
