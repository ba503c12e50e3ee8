using System.Reflection;
using System.Runtime.Loader;
using Engine.Core;
using Engine.Ui;

namespace ContentBuilder;

/// <summary>
/// The component types a template of the content may name: the engine's and its UI's, the script library's,
/// the boot module's and the game's logic modules'. The logic modules are loaded only to be
/// looked at, in a context that is unloaded when the check is disposed; none of their code runs.
/// </summary>
internal sealed class ComponentCheck : IDisposable
{
    private static readonly Assembly[] s_shellAssemblies = [typeof(Component).Assembly, typeof(Canvas).Assembly, typeof(UtilsExtend).Assembly, typeof(HotUpdate).Assembly];

    private readonly InspectionContext _context = new();
    private readonly List<Assembly> _assemblies = [.. s_shellAssemblies];
    private readonly Dictionary<string, Type?> _found = new(StringComparer.Ordinal);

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
        _assemblies.Add(module);
        _found.Clear();
    }

    /// <summary>The component type with this full name (or, as the shell does, the name it had before it moved), or null.</summary>
    public Type? Find(string fullName) => FindExact(fullName) ?? (ComponentTypes.MovedName(fullName) is { } moved ? FindExact(moved) : null);

    private Type? FindExact(string fullName)
    {
        if (_found.TryGetValue(fullName, out var known))
            return known;
        var type = _assemblies.Select(a => a.GetType(fullName, throwOnError: false))
            .FirstOrDefault(t => t is not null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract);
        return _found[fullName] = type;
    }

    public void Dispose() => _context.Unload();

    // Every dependency comes from the builder's own context, as the shell's logic module context does.
    private sealed class InspectionContext() : AssemblyLoadContext("content check", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName) => null;
    }
}
