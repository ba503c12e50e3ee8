/*
 * Checks what a boot does when a step of the update fails: it reports the failure, waits until
 * Continue is true, and tries again. A test builds shipped and remote content in a ContentWorld,
 * breaks something, steps a RetryingBoot frame by frame, and often mends the fault before letting
 * it go on. Other cases cover damage that the boot repairs with no report. Loaded bundles are held
 * statically by HUResources, so they are removed around each test and between two boots of the
 * same test.
 */
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;
using Engine.Web;
using Settings;

namespace Update.Tests;

/// <summary>Failed steps are reported, wait for the continue query, and are tried again.</summary>
[Collection(BootCollection.Name)]
public sealed class UpdateFailureTests : IAsyncLifetime
{
    private readonly ContentWorld _world = new();
    private string _source = "";

    /// <summary>
    /// xUnit creates a new instance for each case and awaits this before the test body, so each
    /// case has its own world and server. No content is built here, because the tests choose their
    /// own shipped and remote versions.
    /// </summary>
    public async Task InitializeAsync()
    {
        _source = _world.Source("v1", new()
        {
            ["ui_p"] = new() { ["hello.txt"] = "hello" },
            ["data_p"] = new() { ["numbers.txt"] = "1 2 3" },
        });
        await _world.StartServerAsync();
        // Bundles left loaded by an earlier test could satisfy a Load here and hide a boot that
        // loaded nothing.
        HUResources.RemoveAllAssetBundle(false);
    }

    public async Task DisposeAsync()
    {
        HUResources.RemoveAllAssetBundle(false);
        await _world.DisposeAsync();
    }

    /// <summary>
    /// For boots that must end without a single report. The pass argument is log text naming the
    /// way content was loaded, such as "Load From Cache", and the content must hold ui_p/hello with
    /// the text "hello". Call it before the boot is disposed.
    /// </summary>
    private static void AssertFinishedCleanly(RetryingBoot boot, string pass)
    {
        Assert.True(boot.Finish());
        Assert.True(boot.Completed);
        Assert.Empty(boot.Errors);
        Assert.True(boot.Log.Contains(pass));
        Assert.Equal("hello", HUResources.Load<TextAsset>("ui_p/hello")?.Text);
    }

    [Fact]
    public async Task An_unreachable_server_is_reported_once_and_retried_after_continue()
    {
        _world.BuildShipped(_source, 1);
        _world.BuildRemote(_source, 1);
        // The port is noted before the stop so that the restarted server answers at the address
        // the boot already holds.
        int port = _world.Server.Port;
        // The boot is created while the server is up, because its constructor asks the server for
        // the address. The test steps no frame until the server is down.
        using var boot = new RetryingBoot(_world);
        await _world.StopServerAsync();

        boot.StepUntilReported();
        // Continue is still false for these thirty frames, so a retry without leave, or a report
        // repeated each frame, would show as a second error.
        boot.Steps(30);
        Assert.Single(boot.Errors);
        Assert.False(boot.Completed);

        await _world.StartServerAsync(port);
        boot.Continue = true;
        Assert.True(boot.Finish());
        Assert.True(boot.Completed);
        Assert.Single(boot.Errors);
    }

    [Fact]
    public void An_update_server_that_never_answers_is_reported_as_stalled_and_tried_again_after_continue()
    {
        _world.BuildShipped(_source, 1);
        using var silent = new RawHttpServer(answer: null);
        // The stall setting of "1" makes the boot give up on the silent server within the 20
        // seconds that StepUntil allows for each report.
        using var boot = new RetryingBoot(_world, updateUrl: $"127.0.0.1:{silent.Port}/download/orbweald/{ContentWorld.AppVersion}", settings: new() { [NetworkLimits.StallTimeoutSetting] = "1" });

        boot.StepUntilReported();
        Assert.Contains("stalled", boot.Errors[0]);
        Assert.False(boot.Completed);
        boot.Continue = true;
        // The server is still silent, so a second report shows that the request was really made
        // again after Continue.
        boot.StepUntilReported(2);
    }

    [Fact]
    public void A_missing_bundle_reports_the_http_error_and_loads_once_it_is_published()
    {
        _world.BuildShipped(_source, 1);
        var remote = _world.Source("v2", new() { ["ui_p"] = new() { ["hello.txt"] = "hello v2" }, ["data_p"] = new() { ["numbers.txt"] = "1 2 3" } });
        _world.BuildRemote(remote, 2);
        var bundle = _world.RemoteFile("AssetBundles", "ui_p");
        // The manifest still names ui_p and only the file behind it is gone, so the update gets as
        // far as the download before it fails.
        File.Move(bundle, bundle + ".away");
        using var boot = new RetryingBoot(_world);

        boot.StepUntilReported();
        Assert.Contains("404", boot.Errors[0]);
        boot.Steps(10);
        Assert.False(boot.Completed);

        File.Move(bundle + ".away", bundle);
        boot.Continue = true;
        Assert.True(boot.Finish());
        Assert.True(boot.Completed);
        Assert.Equal("hello v2", HUResources.Load<TextAsset>("ui_p/hello")?.Text);
    }

    [Fact]
    public void Downloads_fetched_ahead_of_a_failure_are_fetched_afresh_after_continue()
    {
        _world.BuildShipped(_source, 1);
        // None of these six bundles, b0_p to b5_p, is in the shipped content, so they all have to
        // be downloaded, and some can be fetched ahead while the first one fails.
        var remote = _world.Source("v2", Enumerable.Range(0, 6).ToDictionary(i => $"b{i}_p", i => new Dictionary<string, string> { ["text.txt"] = $"new {i}" }));
        _world.BuildRemote(remote, 2);
        var folder = _world.RemoteFile("AssetBundles");
        Directory.Move(folder, folder + ".away"); // every download fails, those fetched ahead too
        using var boot = new RetryingBoot(_world);

        boot.StepUntilReported();
        boot.Steps(10);
        Directory.Move(folder + ".away", folder);
        boot.Continue = true;
        Assert.True(boot.Finish());
        Assert.True(boot.Completed);
        // One report stands for the whole outage. Had a failed download from before the wait been
        // reused after Continue, its turn would have brought another report.
        Assert.Single(boot.Errors);
        for (int i = 0; i < 6; i++)
            Assert.Equal($"new {i}", HUResources.Load<TextAsset>($"b{i}_p/text")?.Text);
    }

    [Fact]
    public void A_shipped_bundle_that_is_missing_is_fetched_from_the_server_without_a_report()
    {
        _world.BuildShipped(_source, 1);
        _world.BuildRemote(_source, 1);
        // Shipped and remote are both version 1, so the boot takes the local pass, and the server
        // serves only as the second place to look for the missing file.
        File.Delete(Path.Combine(_world.ShippedFolder, "AssetBundles", "ui_p"));
        var served = _world.RemoteFile("AssetBundles", "ui_p");
        File.Move(served, served + ".away");
        using var boot = new RetryingBoot(_world);

        // Neither place has it: the local pass logs each failure and keeps trying, unreported.
        Assert.True(boot.StepUntil(() => boot.Log.Entries.Count(e => e.Level == LogLevel.Error) >= 3));
        Assert.False(boot.Completed);

        // Continue is never set in this test. The local pass retries by itself, so putting the
        // served file back is enough for it to finish.
        File.Move(served + ".away", served);
        AssertFinishedCleanly(boot, "Load From Local");
    }

    [Fact]
    public void A_corrupt_bundle_is_refused_and_never_cached()
    {
        _world.BuildShipped(_source, 1);
        var remote = _world.Source("v2", new() { ["ui_p"] = new() { ["hello.txt"] = "hello v2" }, ["data_p"] = new() { ["numbers.txt"] = "1 2 3" } });
        _world.BuildRemote(remote, 2);
        var bundle = _world.RemoteFile("AssetBundles", "ui_p");
        var good = File.ReadAllBytes(bundle);
        var bad = (byte[])good.Clone();
        // Inverting the fifth byte from the end leaves the length as it was, so a size check alone
        // would not notice the damage.
        bad[^5] ^= 0xFF;
        File.WriteAllBytes(bundle, bad);
        using var boot = new RetryingBoot(_world);

        boot.StepUntilReported();
        Assert.False(HUResources.Contains("ui_p"));
        Assert.False(boot.Completed);

        // The good bytes return under the same name while the boot waits, so the retry has to
        // download again to get "hello v2".
        File.WriteAllBytes(bundle, good);
        boot.Continue = true;
        Assert.True(boot.Finish());
        Assert.Equal("hello v2", HUResources.Load<TextAsset>("ui_p/hello")?.Text);
    }

    [Theory]
    [InlineData("version")]
    [InlineData("signature of zeros")]
    [InlineData("signature empty")]
    [InlineData("signature of white space")]
    [InlineData("signature cut short")]
    [InlineData("signature of the manifest before a change")]
    public void A_tampered_manifest_is_never_used(string what)
    {
        _world.BuildShipped(_source, 1);
        _world.BuildRemote(_source, 1);
        var manifest = _world.RemoteFile("UpdateManifest.txt");
        var signature = manifest + ".sig";
        // Trimmed so that the "cut short" case, which drops the last four characters, removes
        // signature text and not a trailing line end.
        var signed = File.ReadAllText(signature).Trim();
        switch (what)
        {
            // The manifest stays readable and claims a higher version, but the signature beside it
            // was made for the text with version 1.
            case "version":
                File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"Version\":1", "\"Version\":9"));
                break;
            // A trailing space leaves the JSON with the same meaning. The signature covers the
            // exact bytes, so it no longer fits.
            case "signature of the manifest before a change":
                File.AppendAllText(manifest, " ");
                break;
            default:
                File.WriteAllText(signature, what switch
                {
                    "signature of zeros" => Convert.ToBase64String(new byte[64]),
                    "signature empty" => "",
                    "signature of white space" => " \r\n\t ",
                    _ => signed[..^4],
                });
                break;
        }
        using var boot = new RetryingBoot(_world);

        boot.StepUntilReported();
        Assert.Contains("not signed by the trusted content key", boot.Errors[0]);
        // The files are still tampered with, so letting the boot go on must lead to the same
        // refusal again and not to acceptance on the second try.
        boot.Continue = true;
        boot.StepUntilReported(2);
        Assert.False(boot.Completed);
        // No load pass has begun and no manifest has been stored, which shows that the signature
        // is checked before the manifest has any effect.
        Assert.False(boot.Log.Contains("Load From"));
        Assert.Equal("", Preferences.GetString(Delivery.ManifestPreferenceKey));
    }

    [Fact]
    public void A_signed_manifest_that_does_not_read_is_logged_once_reported_and_read_again()
    {
        _world.BuildShipped(_source, 1);
        _world.BuildRemote(_source, 1);
        var manifest = _world.RemoteFile("UpdateManifest.txt");
        var good = File.ReadAllBytes(manifest);
        var goodSignature = File.ReadAllText(manifest + ".sig");
        var text = "{\"Version\":\"two\"}";
        File.WriteAllText(manifest, text);
        // Signed with the world's own key, so the signature check passes and the failure comes
        // from reading "two" as a version number.
        File.WriteAllText(manifest + ".sig", Engine.Bundles.ManifestSignature.Sign(System.Text.Encoding.UTF8.GetBytes(text), ContentBuilder.SigningKey.LoadOrCreate(_world.KeyFile)));
        using var boot = new RetryingBoot(_world);

        boot.StepUntilReported();
        Assert.StartsWith("Read Json Failed ", boot.Errors[0]);
        // Assert.Single with a filter fails on two matches as well as on none, so the failure must
        // be logged exactly once.
        Assert.Single(boot.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Read Json Failed ", StringComparison.Ordinal));

        // The manifest and its signature go back together before Continue is set. With only one of
        // them restored, the retry would fail the signature check.
        File.WriteAllBytes(manifest, good);
        File.WriteAllText(manifest + ".sig", goodSignature);
        boot.Continue = true;
        Assert.True(boot.Finish());
        Assert.True(boot.Completed);
        Assert.Single(boot.Errors);
    }

    [Fact]
    public void A_manifest_naming_a_path_outside_the_cache_is_refused()
    {
        _world.BuildShipped(_source, 1);
        var built = _world.BuildRemote(_source, 1);
        var manifest = _world.RemoteFile("UpdateManifest.txt");
        // The key and the Name change together, so the entry agrees with itself and the path is
        // the only thing left to refuse.
        var text = File.ReadAllText(manifest).Replace("\"ui_p\":{\"Name\":\"ui_p\"", "\"../ui_p\":{\"Name\":\"../ui_p\"");
        // Replace returns the text unchanged when it finds no match, so this confirms that the
        // path got into the manifest before it is signed.
        Assert.Contains("../ui_p", text);
        File.WriteAllText(manifest, text);
        File.WriteAllText(manifest + ".sig", Engine.Bundles.ManifestSignature.Sign(System.Text.Encoding.UTF8.GetBytes(text), ContentBuilder.SigningKey.LoadOrCreate(_world.KeyFile)));
        using var boot = new RetryingBoot(_world);

        boot.StepUntilReported();
        Assert.Contains("'../ui_p', which is refused", boot.Errors[0]);
        Assert.NotNull(built);
    }

    [Theory]
    [InlineData("a byte flipped")]
    [InlineData("swapped for another bundle")]
    [InlineData("a byte flipped in a cache of the previous layout, under a check file that matches it")]
    public void A_cached_bundle_damaged_between_starts_is_fetched_again_in_the_same_boot(string damage)
    {
        _world.BuildShipped(_source, 1);
        var built = _world.BuildRemote(_source, 1);
        // The first boot fills the cache and stores the manifest. It is disposed before the files
        // are touched, and the second boot has to find the damage.
        using (var first = new RetryingBoot(_world))
            Assert.True(first.Finish() && first.Completed);
        HUResources.RemoveAllAssetBundle(false);
        // A cached bundle lies in a folder with the bundle's name, under a file name that is its
        // content hash.
        string CachedFile(string name) => Path.Combine(_world.DataFolder, BundleCache.FolderName, name, built.Bundles.Single(b => b.Name == name).Hash);
        var ui = CachedFile("ui_p");
        if (damage == "a byte flipped")
        {
            var bytes = File.ReadAllBytes(ui);
            // Flips a single bit in the second byte from the end, so the file keeps its length and
            // its name.
            bytes[^2] ^= 0x20;
            File.WriteAllBytes(ui, bytes);
        }
        else if (damage == "swapped for another bundle")
        {
            // The copied file is intact in itself and wrong only for its place, so the expected
            // hash for ui_p has to be compared to notice it.
            File.Copy(CachedFile("data_p"), ui, overwrite: true);
        }
        else
        {
            // That layout kept "<hash>.check" beside each bundle and no journal.
            foreach (var journal in Directory.GetFiles(Path.Combine(_world.DataFolder, BundleCache.FolderName)))
                File.Delete(journal);
            foreach (var cached in built.Bundles.Select(b => CachedFile(b.Name)))
            {
                var bytes = File.ReadAllBytes(cached);
                if (cached == ui)
                    bytes[^2] ^= 0x20;
                File.WriteAllBytes(cached, bytes);
                // The check value is computed after the flip, so for ui_p it agrees with the
                // damaged bytes and cannot reveal the damage. The other bundle is rewritten
                // unchanged with a matching check file.
                File.WriteAllBytes(cached + ".check", System.IO.Hashing.XxHash128.Hash(bytes));
            }
        }

        using var boot = new RetryingBoot(_world);

        AssertFinishedCleanly(boot, "Load From Cache");
        // One line says what happened, and no error: the shell repaired it by itself.
        Assert.Empty(boot.Log.Messages(LogLevel.Error));
        // Lines starting with "cached assetBundle" may name ui_p too and are left out of the
        // count. Exactly one other line may name it.
        var said = Assert.Single(boot.Log.Entries, e => e.Message.Contains("'ui_p'", StringComparison.Ordinal) && !e.Message.StartsWith("cached assetBundle", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, said.Level);
        Assert.Matches("^The cached bundle 'ui_p' (no longer matches its content hash|is damaged).*It is fetched from the update server.$", said.Message);
    }

    [Theory]
    [InlineData("{\"Version\":99}")]
    [InlineData("null")]
    [InlineData("{\"Version\":1,\"Items\":{\"ui_p\":null}}")]
    [InlineData("{\"Version\":1,\"Items\":{\"ui_p\":{\"Name\":\"data_p\"}}}")]
    [InlineData("{\"Version\":1,\"Items\":{\"../x\":{\"Name\":\"../x\"}}}")]
    [InlineData("{\"Version\":")]
    [InlineData("no hash")]
    [InlineData("a bad hash")]
    [InlineData("no logic bundle")]
    public void A_stored_manifest_that_is_not_usable_counts_as_none_and_the_boot_loads_the_shipped_content(string stored)
    {
        // scripts_p is part of this content so that the "no logic bundle" case has an entry to
        // take out of the stored manifest.
        var withLogic = _world.Source("with-logic", new()
        {
            ["ui_p"] = new() { ["hello.txt"] = "hello" },
            ["scripts_p"] = new() { ["module.txt"] = "the game's code" },
        });
        var built = _world.BuildShipped(withLogic, 1);
        _world.BuildRemote(withLogic, 1);
        // The stored record of that same content, spoilt one way.
        var manifest = ManifestText.Read(File.ReadAllText(built.ManifestPath))!;
        // The last three cases are labels, not stored texts: each spoils one thing in a manifest
        // that is otherwise right. The other cases match no branch and leave it alone.
        if (stored == "no hash")
            manifest.Items!["ui_p"].Hash = "";
        else if (stored == "a bad hash")
            manifest.Items!["ui_p"].Hash = "not a content hash";
        else if (stored == "no logic bundle")
            manifest.Items!.Remove("scripts_p");
        // Texts that start with '{' and the text "null" are stored as they stand; for the three
        // labels the spoilt manifest is written instead. This host is disposed before the boot
        // starts its own.
        using (_world.Start())
            Preferences.SetString(Delivery.ManifestPreferenceKey, stored.StartsWith('{') || stored == "null" ? stored : ManifestText.Write(manifest));

        using var boot = new RetryingBoot(_world);

        AssertFinishedCleanly(boot, "Load From Local");
        Assert.True(boot.Log.Contains("ClearCache"));
        // The unusable record has been replaced by a complete one that lists both bundles. Order
        // sorts the keys, so the manifest's own order does not matter here.
        Assert.Equal(["scripts_p", "ui_p"], ManifestText.Read(Preferences.GetString(Delivery.ManifestPreferenceKey))!.Items!.Keys.Order());
    }

    [Fact]
    public void A_stored_version_above_what_the_server_signed_is_not_believed_and_real_publications_load()
    {
        _world.BuildShipped(_source, 1);
        _world.BuildRemote(_source, 1);
        using (var first = new RetryingBoot(_world))
            Assert.True(first.Finish() && first.Completed);
        HUResources.RemoveAllAssetBundle(false);
        using (_world.Start())
        {
            var claimed = ManifestText.Read(Preferences.GetString(Delivery.ManifestPreferenceKey))!;
            // Only the version is raised. The items still describe the bundles that the first boot
            // cached.
            claimed.Version = 99;
            Preferences.SetString(Delivery.ManifestPreferenceKey, ManifestText.Write(claimed));
        }
        var newer = _world.Source("v2", new()
        {
            ["ui_p"] = new() { ["hello.txt"] = "hello" },
            ["data_p"] = new() { ["numbers.txt"] = "4 5 6" },
        });
        _world.BuildRemote(newer, 2);

        using var boot = new RetryingBoot(_world);

        // Version 2 is below the claimed 99, so a boot that believed the record would have had no
        // reason to load the new content.
        AssertFinishedCleanly(boot, "Load From Remote");
        Assert.True(boot.Log.Contains("The stored manifest claims content version 99, above the update server's signed version 2; it is not believed"));
        Assert.Equal("4 5 6", HUResources.Load<TextAsset>("data_p/numbers")?.Text);
        Assert.Equal(2, ManifestText.Read(Preferences.GetString(Delivery.ManifestPreferenceKey))!.Version);
        // Only the record is disbelieved: the cache stays, its bundles checked by content hash as ever.
        Assert.False(boot.Log.Contains("ClearCache"));
    }
}
