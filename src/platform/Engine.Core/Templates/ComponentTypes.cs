using System.Collections.Concurrent;
using System.Runtime.Loader;

namespace Engine.Core;

/// <summary>
/// The component types templates built in this process may name: those of
/// <see cref="ComponentTypeSet"/> (the logic modules loaded through <see cref="CodeRuntime"/>, then
/// the shell's modules), then those of any other assembly the program has loaded, such as its own.
/// Modules loaded only to be inspected, in collectible contexts, are not looked in.
/// </summary>
public static class ComponentTypes
{
    private static readonly ComponentTypeSet s_set = new();
    private static readonly ConcurrentDictionary<string, Type> s_loaded = new(StringComparer.Ordinal);

    internal static void ModuleLoaded(System.Reflection.Assembly module)
    {
        s_set.AddLogicModule(module);
        s_loaded.Clear();
    }

    // The type caches keyed by component type let go of the module's types too.
    internal static void ModuleUnloaded(System.Reflection.Assembly module)
    {
        s_set.RemoveLogicModule(module);
        s_loaded.Clear();
        SavedMembers.Forget(module);
        BehaviourTraits.Forget(module);
    }

    /// <summary>The component type with this full name (or the name it had before it moved), or null when none is known.</summary>
    public static Type? Find(string fullName) =>
        s_set.Find(fullName) ?? FindLoaded(fullName) ?? (ComponentTypeSet.MovedName(fullName) is { } moved ? FindLoaded(moved) : null);

    /// <summary>Why a name is not found, with the nearest name that is.</summary>
    public static string NotFound(string fullName) => s_set.NotFound(fullName);

    private static Type? FindLoaded(string fullName)
    {
        if (s_loaded.TryGetValue(fullName, out var cached))
            return cached;
        foreach (var context in AssemblyLoadContext.All)
        {
            // Collectible contexts only inspect modules (the content builder's checks); the game runs from the others.
            if (context.IsCollectible)
                continue;
            foreach (var assembly in context.Assemblies)
            {
                if (ComponentTypeSet.In(assembly, fullName) is { } type)
                    return s_loaded[fullName] = type;
            }
        }
        return null;
    }
}
