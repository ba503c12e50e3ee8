/*
 * Loads bundles from memory and from files and checks what comes out: lookups by name and type,
 * references between bundles, unloading, and the handling of damage. Damage is treated on two
 * levels. A bad header or table makes the load itself throw BundleLoadException, while a bad
 * payload goes unnoticed until its asset is asked for, which then gives null and an error line in
 * the host's log. Tests that load assets or read the log create a TestHost first.
 */
using System.Text;
using Engine.Core;
using Engine.Testing;

namespace Engine.Bundles.Tests;

public class BundleTests
{
    [Fact]
    public void Every_asset_kind_loads_back_by_name_type_and_sub_asset()
    {
        using var host = new TestHost();
        var ui = Bundle.LoadFromMemory(SampleBundles.Ui());

        Assert.Equal("ui_p", ui.Name);
        Assert.Equal(["ui_p/config", "ui_p/icons", "ui_p/hud", "ui_p/panel", "ui_p/menu"], ui.AssetNames);
        Assert.Equal("hello", ui.LoadAsset<TextAsset>("ui_p/config")!.Text);
        // The same object comes back for a repeated load, and letter case in the name makes no
        // difference.
        Assert.Same(ui.LoadAsset<TextAsset>("ui_p/config"), ui.LoadAsset<TextAsset>("UI_P/Config"));
        Assert.NotNull(ui.LoadAsset<TextAsset>("config"));
        // An existing asset of another type gives null, just as a missing name does on the next
        // line; neither throws.
        Assert.Null(ui.LoadAsset<Texture>("ui_p/config"));
        Assert.Null(ui.LoadAsset<TextAsset>("ui_p/missing"));

        var icons = ui.LoadAsset<Texture>("ui_p/icons")!;
        Assert.Equal((8, 4), (icons.Width, icons.Height));
        Assert.Equal(TestImages.Pixels(8, 4), icons.Pixels);

        // A sprite asked of a texture is its first sprite; with sub-assets come all of them.
        var first = ui.LoadAsset<Sprite>("ui_p/icons")!;
        Assert.Equal("a", first.Name);
        Assert.Same(icons, first.Texture);
        var withSubs = ui.LoadAssetWithSubAssets<Asset>("ui_p/icons");
        // The main asset comes first and its sprites follow in order, which is why index 2 below
        // is "b".
        Assert.Equal(["ui_p/icons", "a", "b"], withSubs.Select(a => a.Name));
        var b = (Sprite)withSubs[2];
        // Sprite "b" is the right half of the 8 by 4 texture: x from 4 to 8, full height.
        Assert.Equal((new Rect(4, 0, 4, 4), 50f), (b.Rect, b.PixelsPerUnit));

        var atlas = ui.LoadAsset<SpriteAtlas>("ui_p/hud")!;
        Assert.Same(icons, atlas.GetSprite("bar")!.Texture);
        Assert.Equal(["a", "b", "bar"], ui.LoadAllAssets<Sprite>().Select(s => s.Name));
        // Five named assets plus the sprites "a", "b" and "bar" make eight, so sub-assets are
        // counted too.
        Assert.Equal(8, ui.LoadAllAssets<Asset>().Length);

        Assert.Equal("menu", ui.LoadAsset<SceneAsset>("ui_p/menu")!.Definition.Name);
    }

    // A bundle of a few assets finds names by going through its table, a larger one through a lookup: both answer alike.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(40)]
    public void Assets_are_found_by_name_in_any_case_with_or_without_the_bundle_name(int assets)
    {
        using var host = new TestHost();
        var writer = new BundleWriter("many_p");
        for (int i = 0; i < assets; i++)
            writer.AddText($"many_p/text{i}", Encoding.UTF8.GetBytes($"text {i}"));
        var bundle = Bundle.LoadFromMemory(writer.ToArray());

        // Names run from text0 to text(assets - 1). With 40 assets the last is text39, and text40
        // must not be found; with one asset, first and last are both text0.
        int last = assets - 1;
        Assert.Equal(Enumerable.Range(0, assets).Select(i => $"many_p/text{i}"), bundle.AssetNames);
        Assert.Equal($"text {last}", bundle.LoadAsset<TextAsset>($"many_p/text{last}")!.Text);
        Assert.Same(bundle.LoadAsset<TextAsset>($"many_p/text{last}"), bundle.LoadAsset<TextAsset>($"MANY_P/Text{last}"));
        Assert.Equal("text 0", bundle.LoadAsset<TextAsset>("TEXT0")!.Text);
        Assert.True(bundle.Contains($"text{last}"));
        Assert.False(bundle.Contains($"text{assets}"));
        // This is the beginning of the stored names but equal to none of them, so a lookup that
        // matched prefixes would fail here.
        Assert.Null(bundle.LoadAsset<TextAsset>("many_p/text"));
    }

    [Fact]
    public void A_template_finds_its_assets_in_the_loaded_bundles_its_names_start_with()
    {
        using var host = new TestHost();
        // The returned bundle is not kept: the template has to find it among the loaded bundles by
        // name, so it must be loaded before Instantiate.
        Bundle.LoadFromMemory(SampleBundles.Common());
        var ui = Bundle.LoadFromMemory(SampleBundles.Ui());

        var panel = ui.LoadAsset<Template>("ui_p/panel")!.Instantiate();

        var picture = panel.GetComponent<Picture>()!;
        Assert.Equal("a", picture.sprite!.Name);
        Assert.Equal((2, 2), (picture.logo!.Width, picture.logo.Height));
        Assert.NotNull(panel.Node.Find("Title"));
    }

    [Fact]
    public void Unloading_stops_loads_and_destroys_loaded_assets_only_when_asked()
    {
        using var host = new TestHost();
        var kept = Bundle.LoadFromMemory(SampleBundles.Ui());
        var keptText = kept.LoadAsset<TextAsset>("ui_p/config")!;
        // With false, the text loaded earlier stays usable, but the bundle gives nothing more: a
        // later load returns null and logs an error, even for an asset it had already handed out.
        kept.Unload(unloadAllLoadedObjects: false);

        Assert.True(kept.IsUnloaded);
        Assert.False(keptText.IsDestroyed);
        Assert.Equal("hello", keptText.Text);
        Assert.Null(kept.LoadAsset<TextAsset>("ui_p/config"));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("was unloaded"));

        var destroyed = Bundle.LoadFromMemory(SampleBundles.Ui());
        var texture = destroyed.LoadAsset<Texture>("ui_p/icons")!;
        destroyed.Unload(unloadAllLoadedObjects: true);
        Assert.True(texture.IsDestroyed);
    }

    [Fact]
    public void A_truncated_or_altered_header_or_table_is_a_load_failure()
    {
        var file = SampleBundles.Ui();
        // The four bytes at offset 16 give the table's length, so this is the offset of the first
        // byte after the table. Below it cuts are tried at each length; beyond it, at steps of 97
        // bytes.
        int tableEnd = BundleFile.HeaderSize + BitConverter.ToInt32(file, 16);

        // Every cut and every altered byte up to the end of the table is refused as a bundle.
        for (int length = 0; length < file.Length; length += length < tableEnd ? 1 : 97)
            Assert.Throws<BundleLoadException>(() => Bundle.LoadFromMemory(file[..length]));
        for (int i = 0; i < tableEnd; i++)
        {
            var altered = (byte[])file.Clone();
            // XOR with a nonzero value changes the byte whatever it held, and working on a fresh
            // clone keeps it the only difference.
            altered[i] ^= 0x5a;
            Assert.Throws<BundleLoadException>(() => Bundle.LoadFromMemory(altered));
        }
        // One byte too many is refused as well, so the file's length has to match exactly.
        Assert.Throws<BundleLoadException>(() => Bundle.LoadFromMemory([.. file, 0]));
        var error = Assert.Throws<BundleLoadException>(() => Bundle.LoadFromFile("/nonexistent/ui_p"));
        Assert.Contains("/nonexistent/ui_p", error.Message);
    }

    [Fact]
    public void A_damaged_payload_fails_only_its_own_asset_with_an_error_line()
    {
        using var host = new TestHost();
        var file = SampleBundles.Ui();
        // The last byte belongs to the scene, the last entry.
        file[^1] ^= 0xff;

        // Loading succeeds despite the damage, because payloads are not verified until their
        // assets are loaded.
        var bundle = Bundle.LoadFromMemory(file);

        Assert.Null(bundle.LoadAsset<SceneAsset>("ui_p/menu"));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("ui_p/menu") && e.Message.Contains("checksum"));
        Assert.NotNull(bundle.LoadAsset<Texture>("ui_p/icons"));
    }

    [Fact]
    public void A_bundle_from_a_file_reads_each_payload_from_it_on_first_load_and_refuses_one_changed_since()
    {
        using var host = new TestHost();
        using var folder = new TempFolder();
        var path = folder.Combine("ui_p");
        var file = SampleBundles.Ui();
        File.WriteAllBytes(path, file);
        var bundle = Bundle.LoadFromFile(path);
        // Loads the config while the file is still sound; the last assertion relies on this copy.
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("ui_p/config")!.Text);

        // Damage the scene's payload (the last bytes), and take the file away afterwards.
        file[^1] ^= 0xff;
        File.WriteAllBytes(path, file);
        // The scene has not been loaded yet, so its payload is read now, from the rewritten file,
        // and fails its checksum.
        Assert.Null(bundle.LoadAsset<SceneAsset>("ui_p/menu"));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("ui_p/menu") && e.Message.Contains("checksum"));
        Assert.NotNull(bundle.LoadAsset<Texture>("ui_p/icons"));

        File.Delete(path);
        // The panel is asked for here for the first time, so it needs the file that was just
        // deleted.
        Assert.Null(bundle.LoadAsset<Template>("ui_p/panel"));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("ui_p/panel") && e.Message.Contains("cannot be read"));
        // What was loaded before stays loaded.
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("ui_p/config")!.Text);
    }
}
