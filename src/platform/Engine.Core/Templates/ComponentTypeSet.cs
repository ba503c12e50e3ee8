using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;

namespace Engine.Core;

/// <summary>
/// The component types a template may name, found by full name in the game's logic modules (the
/// one added last first, so a newer module's types win over an older copy's) and then in the
/// modules the shell carries: the engine, its UI, the script library and the boot module. A name
/// from before the UI left the core ("Engine.Core.UiImage") finds the type's name now
/// ("Engine.Ui.UiImage"), so content built then still loads. The content
/// builder checks templates with a set of its own, the shell builds them with
/// <see cref="ComponentTypes"/>: the same rule, so what one accepts the other finds.
/// </summary>
public sealed class ComponentTypeSet
{
    // Found by name, so a module is searched before any of its code has run in this process.
    private static readonly string[] s_shellModuleNames = ["Engine.Core", "Engine.Ui", "MyScripts", "Update"];

    private const string FormerUiNamespace = "Engine.Core.";

    private readonly Assembly[] _shellModules = [.. s_shellModuleNames.Select(ShellModule).OfType<Assembly>()];
    private readonly ConcurrentDictionary<string, Type> _found = new(StringComparer.Ordinal);
    private volatile Assembly[] _logicModules = [];

    /// <summary>A logic module was loaded: its types come first from now on.</summary>
    public void AddLogicModule(Assembly module)
    {
        _logicModules = [module, .. _logicModules];
        _found.Clear();
    }

    /// <summary>A logic module is about to unload: its types are no longer found.</summary>
    public void RemoveLogicModule(Assembly module)
    {
        _logicModules = [.. _logicModules.Where(m => m != module)];
        _found.Clear();
    }

    /// <summary>The component type with this full name (or the name it had before it moved), or null.</summary>
    public Type? Find(string fullName) => FindExact(fullName) ?? (MovedName(fullName) is { } moved ? FindExact(moved) : null);

    /// <summary>
    /// The name a component type has now, when this is one it had before: the UI's types lived in
    /// "Engine.Core" before they moved to "Engine.Ui". Null for any other name.
    /// </summary>
    public static string? MovedName(string fullName) =>
        fullName.StartsWith(FormerUiNamespace, StringComparison.Ordinal) ? "Engine.Ui." + fullName[FormerUiNamespace.Length..] : null;

    private Type? FindExact(string fullName)
    {
        if (_found.TryGetValue(fullName, out var known))
            return known;
        foreach (var assembly in Modules)
        {
            if (In(assembly, fullName) is { } type)
                return _found[fullName] = type;
        }
        return null;
    }

    /// <summary>Why a name is not found, with the nearest name that is.</summary>
    public string NotFound(string fullName)
    {
        var known = Modules.SelectMany(PublicComponents).ToList();
        int dot = fullName.LastIndexOf('.');
        var sameName = known.FirstOrDefault(t => t.Name == fullName[(dot + 1)..]);
        var hint = sameName is not null ? $" Did you mean '{sameName.FullName}'?" : NearestName.Hint(fullName, known.Select(t => t.FullName!));
        return $"no component type is named '{fullName}' (a full type name, namespace included, of the engine, its UI, the script library, the boot module or the game's logic module).{hint}";
    }

    private IEnumerable<Assembly> Modules => _logicModules.Concat(_shellModules);

    /// <summary>The type of this full name in the assembly if it is a component a template can add.</summary>
    internal static Type? In(Assembly assembly, string fullName)
    {
        try
        {
            var type = assembly.GetType(fullName, throwOnError: false);
            return type is not null && IsAddable(type) ? type : null;
        }
        catch (Exception e) when (e is FileNotFoundException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }

    private static bool IsAddable(Type type) => typeof(Component).IsAssignableFrom(type) && !type.IsAbstract;

    private static IEnumerable<Type> PublicComponents(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetExportedTypes();
        }
        catch (Exception e) when (e is FileNotFoundException or TypeLoadException)
        {
            return [];
        }
        return types.OfType<Type>().Where(IsAddable);
    }

    // A program that does not carry one of the shell's modules (a test of the engine alone) simply has none of its types.
    private static Assembly? ShellModule(string name)
    {
        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name));
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }
}
