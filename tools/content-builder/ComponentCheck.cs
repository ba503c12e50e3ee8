using System.Reflection;
using System.Runtime.Loader;
using Engine.Core;

namespace ContentBuilder;

/// <summary>
/// The component types a template of the content may name: the engine's and its UI's, the script library's,
/// the boot module's and the game's logic modules'. The logic modules are loaded only to be
/// looked at, in a context that is unloaded when the check is disposed; none of their code runs.
/// </summary>
internal sealed class ComponentCheck : IDisposable
{
    private readonly InspectionContext _context = new();

    /// <summary>The types templates may name: the shell's, then the modules added.</summary>
    public ComponentTypeSet Types { get; } = new();

    /// <summary>Loads a logic module, or says in one sentence why the shell could not.</summary>
    public void AddModule(string file, byte[] image)
    {
        Assembly module;
        try
        {
            using var stream = new MemoryStream(image, writable: false);
            module = _context.LoadFromStream(stream);
            module.GetTypes();
        }
        catch (BadImageFormatException e)
        {
            throw new ContentBuildException($"{file} is not a .NET module the shell can load ({e.Message}). Give the built .dll of the game's logic project.", e);
        }
        catch (ReflectionTypeLoadException e)
        {
            var missing = e.LoaderExceptions.Select(x => x?.Message).Where(m => m is not null).Distinct().Take(3);
            throw new ContentBuildException($"{file} needs code the shell does not carry: {string.Join(" ", missing)} Reference only the engine, the script library and the boot module.", e);
        }
        catch (FileLoadException e)
        {
            throw new ContentBuildException($"{file} cannot be loaded beside the shell's own modules ({e.Message}). Is it one of them, or a second copy of the same module?", e);
        }
        Types.AddLogicModule(module);
    }

    public void Dispose() => _context.Unload();

    // Every dependency comes from the builder's own context, as the shell's logic module context does.
    private sealed class InspectionContext() : AssemblyLoadContext("content check", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName) => null;
    }
}
