/*
 * Checks how CodeRuntime takes modules and metadata from raw bytes, and how component names are
 * then resolved to types. ModuleBytes supplies real images; CodeRuntime.LoadModule makes a
 * module's types visible to ComponentTypes.Find, the shell's lookup, while ComponentTypeSet is the
 * builder's own lookup and must be given the logic module separately. The tests hold the two
 * lookups to the same answers.
 */
using Engine.Core;
using Engine.Testing;

namespace Update.Tests;

public class CodeRuntimeTests
{
    /// <summary>
    /// Reads a module from the test's output folder, so the file named must be copied there by the
    /// build.
    /// </summary>
    private static byte[] ModuleBytes(string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, file));

    [Fact]
    public void A_module_loaded_from_bytes_shares_the_shell_types_and_its_components_can_be_found()
    {
        using var t = new TestHost();
        var module = CodeRuntime.LoadModule(ModuleBytes("Showcase.Logic.dll"));
        var entry = module.GetType("Showcase.GameEntry")!;

        // Type identity depends on the loaded assembly. If the module had bound to its own copy of
        // the engine, this would be false even with equal names.
        Assert.True(typeof(Behaviour).IsAssignableFrom(entry));
        Assert.NotEqual(System.Runtime.Loader.AssemblyLoadContext.Default, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(module));
        Assert.Same(entry, ComponentTypes.Find("Showcase.GameEntry"));

        var obj = new SceneObject("Canvas");
        obj.AddComponent(entry);
        t.Step();
        Assert.True(t.Log.Contains("Showcase started"));
    }

    // (full name, the module it comes from): one of each kind of module a template may name components of.
    public static TheoryData<string, string> ComponentsOfEachModule() => new()
    {
        { "Engine.Core.ViewCamera", "Engine.Core" },
        { "Engine.Ui.UiLabel", "Engine.Ui" },
        { "Engine.Core.UiLabel", "Engine.Ui" },
        { "MyTween.Tween", "MyScripts" },
        { "InfinityScrollView", "MyScripts" },
        { "HotUpdate", "Update" },
        { "Showcase.GameEntry", "Showcase.Logic" },
    };

    [Theory]
    [MemberData(nameof(ComponentsOfEachModule))]
    public void The_builders_check_and_the_shell_find_the_same_component_in_each_kind_of_module(string fullName, string module)
    {
        using var t = new TestHost();
        var image = ModuleBytes("Showcase.Logic.dll");
        var check = new ComponentTypeSet();
        // Loading the bytes here gives the check its own copy of the assembly, apart from the one
        // LoadModule creates. The two lookups can therefore return different Type objects, which
        // is why names are compared below.
        check.AddLogicModule(System.Reflection.Assembly.Load(image));
        CodeRuntime.LoadModule(image);

        var checkedType = check.Find(fullName);
        var shellType = ComponentTypes.Find(fullName);

        Assert.Equal(module, checkedType?.Assembly.GetName().Name);
        Assert.Equal(module, shellType?.Assembly.GetName().Name);
        // The name asked for is not compared, since it may differ from the type found:
        // Engine.Core.UiLabel is answered from the module Engine.Ui.
        Assert.Equal(checkedType!.FullName, shellType!.FullName);
    }

    [Fact]
    public void Names_that_are_no_component_are_found_by_neither_and_the_message_points_at_the_nearest()
    {
        var check = new ComponentTypeSet();
        foreach (var name in new[] { "UtilsExtend", "Engine.Core.Component", "MyTween.Twen" })
        {
            Assert.Null(check.Find(name));
            Assert.Null(ComponentTypes.Find(name));
        }
        // One missing letter gives a nearest-name hint, while a difference only in case gives the
        // hint about case.
        Assert.EndsWith("Did you mean 'MyTween.Tween'?", check.NotFound("MyTween.Twen"));
        Assert.EndsWith("Names are case-sensitive: did you mean 'InfinityScrollView'?", check.NotFound("infinityScrollView"));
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
        // Bad metadata is reported through a result value, but a bad module throws, so callers
        // must handle both ways.
        Assert.Throws<BadImageFormatException>(() => CodeRuntime.LoadModule([1, 2, 3, 4]));
    }
}
