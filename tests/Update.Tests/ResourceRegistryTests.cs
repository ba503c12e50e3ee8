/*
 * Exercises HUResources, the static registry that finds assets by a path whose first element names
 * a bundle. Setup builds a single shipped bundle, ui_p, and empties the registry, so a test
 * registers what it needs through LoadUi and then looks assets up. Because the registry outlives a
 * test, it is emptied again afterwards, and the class joins the boot collection to stay clear of
 * tests running in parallel.
 */
using Engine.Bundles;
using Engine.Core;

namespace Update.Tests;

[Collection(BootCollection.Name)]
public sealed class ResourceRegistryTests : IAsyncLifetime
{
    private readonly ContentWorld _world = new();

    public Task InitializeAsync()
    {
        // Both an asset "icons" and a folder "icons/" exist, so the LoadAll test can tell the path
        // itself from names that go on beyond it.
        var source = _world.Source("registry", new()
        {
            ["ui_p"] = new()
            {
                ["icons.txt"] = "folder file",
                ["icons/coin.txt"] = "coin",
                ["icons/gem.txt"] = "gem",
                ["title.txt"] = "title",
            },
        });
        _world.BuildShipped(source, 1);
        HUResources.RemoveAllAssetBundle(false);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Goes first because the registered bundles were loaded from files that belong to the
        // world.
        HUResources.RemoveAllAssetBundle(false);
        await _world.DisposeAsync();
    }

    /// <summary>
    /// Opens a new Bundle on each call, so two calls give distinct objects with the same name.
    /// </summary>
    private Bundle LoadUi() => Bundle.LoadFromFile(Path.Combine(_world.ShippedFolder, "AssetBundles", "ui_p"));

    [Theory]
    [InlineData("ui_p/title", "title")]
    [InlineData("UI_P/Title", "title")]
    [InlineData("ui_p/icons/coin", "coin")]
    [InlineData("ui_p/none", null)]
    [InlineData("ui_p\\title", null)]
    public void Load_picks_the_bundle_from_the_first_element_and_asks_for_the_lower_case_path(string path, string? expected)
    {
        using var t = _world.Start();
        HUResources.AddAssetBundle(LoadUi());
        Assert.Equal(expected, HUResources.Load<TextAsset>(path)?.Text);
        // Holds for the null rows too: an asset missing from a registered bundle, and a path
        // without a forward slash, do not count as a missing package.
        Assert.False(t.Log.Contains("Package Not Found"));
    }

    [Fact]
    public void A_path_in_an_unregistered_bundle_logs_both_lines_and_finds_nothing()
    {
        using var t = _world.Start();
        Assert.Null(HUResources.Load<TextAsset>("Other_p/x"));
        // The bundle name is logged in lower case, while the path in brackets keeps the caller's
        // spelling.
        Assert.Equal(
            ["other_p Package Not Found(Other_p/x)", "Load Other_p/x Failed"],
            t.Log.Messages(LogLevel.Error));
        Assert.Null(HUResources.LoadAll<TextAsset>("other_p/x"));
        Assert.Null(HUResources.LoadAllAssets("other_p"));
    }

    [Fact]
    public void LoadAll_finds_longer_names_containing_the_path_but_not_the_path_itself()
    {
        using var t = _world.Start();
        HUResources.AddAssetBundle(LoadUi());
        Assert.Equal(["coin", "gem"], HUResources.LoadAll<TextAsset>("UI_P/icons/")!.Select(a => a.Text));
        Assert.Equal(["coin", "gem"], HUResources.LoadAll<TextAsset>("ui_p/icons/")!.Select(a => a.Text));
        Assert.Equal(["coin", "gem"], HUResources.LoadAll<TextAsset>("ui_p/icons")!.Select(a => a.Text));
        Assert.Equal(4, HUResources.LoadAllAssets<TextAsset>("ui_p")!.Length);
        // A bare bundle name is matched exactly here, whereas LoadAll above accepts UI_P as the
        // first element of a path.
        Assert.Null(HUResources.LoadAllAssets<TextAsset>("UI_P"));
    }

    [Fact]
    public void Registration_is_by_exact_name_and_replacing_logs_again()
    {
        using var t = _world.Start();
        var first = LoadUi();
        var second = LoadUi();
        HUResources.AddAssetBundle(first);
        HUResources.AddRangeAssetBundle([second]);
        Assert.True(HUResources.Contains("ui_p"));
        Assert.False(HUResources.Contains("UI_P"));
        Assert.Same(second, Assert.Single(HUResources.Backup()));
        Assert.Equal(2, t.Log.Entries.Count(e => e.Message == "cached assetBundle -> ui_p"));
        // Replacing a bundle drops it from the registry without unloading it; removing it by name,
        // further down, does unload it.
        Assert.False(first.IsUnloaded);

        Assert.Equal("assetBundle", Assert.Throws<ArgumentNullException>(() => HUResources.AddAssetBundle(null!)).ParamName);
        Assert.Equal("assetBundles", Assert.Throws<ArgumentNullException>(() => HUResources.AddRangeAssetBundle(null!)).ParamName);

        HUResources.RemoveAssetBundle("ui_p", false);
        Assert.True(second.IsUnloaded);
        Assert.False(HUResources.Contains("ui_p"));
    }
}
