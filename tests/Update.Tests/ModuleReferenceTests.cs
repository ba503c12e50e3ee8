namespace Update.Tests;

public class ModuleReferenceTests
{
    // The shell and a game's logic module carry the script library; the boot needs only the engine.
    [Fact]
    public void The_boot_module_uses_the_engine_and_not_the_script_library()
    {
        var references = typeof(HotUpdate).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();

        Assert.Contains("Engine.Core", references);
        Assert.DoesNotContain("MyScripts", references);
    }
}
