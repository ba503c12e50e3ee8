/*
 * Checks the dependency graph that DependencyManifest builds from name, hash and direct dependency
 * rows. Queries must give dependencies before the bundles that need them, JSON must carry the
 * graph there and back, and rows or text that form no loadable graph must end in a
 * FormatException.
 */
namespace Engine.Bundles.Tests;

public class DependencyManifestTests
{
    /// <summary>
    /// top_p reaches base_p through both left_p and right_p, so a plain walk of the graph would
    /// list base_p twice.
    /// </summary>
    private static DependencyManifest Diamond() => new(
    [
        ("base_p", ContentHash.Compute("d"u8), []),
        ("left_p", ContentHash.Compute("b"u8), ["base_p"]),
        ("right_p", ContentHash.Compute("c"u8), ["base_p"]),
        ("top_p", ContentHash.Compute("a"u8), ["left_p", "right_p"]),
    ]);

    [Fact]
    public void All_dependencies_come_in_load_order_once_each()
    {
        var manifest = Diamond();

        Assert.Equal(["base_p", "left_p", "right_p"], manifest.GetAllDependencies("top_p"));
        Assert.Equal(["left_p", "right_p"], manifest.GetDirectDependencies("top_p"));
        Assert.Empty(manifest.GetAllDependencies("base_p"));
        Assert.Empty(manifest.GetAllDependencies("unknown_p"));
        Assert.Equal(ContentHash.Compute("a"u8), manifest.GetAssetBundleHash("top_p"));
    }

    [Fact]
    public void It_survives_its_own_json_and_refuses_circles_and_unknown_bundles()
    {
        var copy = DependencyManifest.FromJson(Diamond().ToJson());

        Assert.Equal(["base_p", "left_p", "right_p", "top_p"], copy.GetAllAssetBundles());
        Assert.Equal(["base_p", "left_p", "right_p"], copy.GetAllDependencies("top_p"));

        // With a_p needing b_p and b_p needing a_p, neither could load first, so the constructor
        // itself refuses the rows.
        var circle = Assert.Throws<FormatException>(() => new DependencyManifest(
            [("a_p", default, ["b_p"]), ("b_p", default, ["a_p"])]));
        Assert.Contains("circle", circle.Message);
        Assert.Throws<FormatException>(() => new DependencyManifest([("a_p", default, ["ghost_p"])]));
        Assert.Throws<FormatException>(() => DependencyManifest.FromJson("{\"bundles\": 3}"));
        Assert.Throws<FormatException>(() => DependencyManifest.FromJson("not json"));
    }
}
