/*
 * Checks that CodeRuntime loads a module from bytes so that its components work with the shell's
 * own types, and that it refuses bad images. Metadata loads report failure by a result, module
 * loads by an exception.
 */
using Engine.Core;
using Engine.Testing;

namespace Update.Tests;

public class CodeRuntimeTests
{
    /// <summary>
    /// The module files must lie beside the test assembly.
    /// </summary>
    private static byte[] ModuleBytes(string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, file));

    [Fact]
    public void A_module_loaded_from_bytes_shares_the_shell_types_and_its_components_can_be_found()
    {
        using var t = new TestHost();
        var module = CodeRuntime.LoadModule(ModuleBytes("Showcase.Logic.dll"));
        var entry = module.GetType("Showcase.GameEntry")!;

        Assert.True(typeof(Behaviour).IsAssignableFrom(entry));
        // The module has its own load context, yet the check above holds only if it uses the
        // shell's Behaviour and not a second copy.
        Assert.NotEqual(System.Runtime.Loader.AssemblyLoadContext.Default, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(module));
        Assert.Same(entry, ComponentTypes.Find("Showcase.GameEntry"));

        var obj = new SceneObject("Canvas");
        obj.AddComponent(entry);
        // One frame is enough for the added component to start and write its log line.
        t.Step();
        Assert.True(t.Log.Contains("Showcase started"));
    }

    [Theory]
    [InlineData(new byte[0], MetadataLoadResult.EmptyImage)]
    [InlineData(new byte[] { 0x4D, 0x5A, 1, 2, 3 }, MetadataLoadResult.BadImageFormat)]
    public void Bad_metadata_images_are_refused_with_a_named_result(byte[] image, MetadataLoadResult expected) =>
        Assert.Equal(expected, CodeRuntime.LoadMetadataForPrecompiledModule(image, MetadataMode.SuperSet));

    [Fact]
    public void A_real_module_image_registers_and_a_bad_module_is_not_loaded()
    {
        Assert.Equal(MetadataLoadResult.OK, CodeRuntime.LoadMetadataForPrecompiledModule(ModuleBytes("Update.dll"), MetadataMode.SuperSet));
        Assert.Throws<BadImageFormatException>(() => CodeRuntime.LoadModule([1, 2, 3, 4]));
    }
}
