using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;

namespace Engine.Core;

/// <summary>
/// Finds component types by full name in every loaded assembly, including logic modules loaded
/// into load contexts of their own, so templates from content can name the game's own behaviours.
/// The logic module loaded last is searched first, so a newer module's types win over an older
/// copy's of the same name. Modules loaded only to be inspected, in collectible contexts, are not
/// looked in. A name from before the UI left the core ("Engine.Core.UiImage") finds the type's
/// name now ("Engine.Ui.UiImage"), so content built then still loads.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_cache = new(StringComparer.Ordinal);
    private static volatile Assembly? s_latestModule;

    /// <summary>A logic module was loaded: its types come first from now on.</summary>
    internal static void ModuleLoaded(Assembly module)
    {
        s_latestModule = module;
        s_cache.Clear();
    }

    /// <summary>The component type with this full name, or null when no loaded assembly has one.</summary>
    public static Type? Find(string fullName) => FindExact(fullName) ?? (MovedName(fullName) is { } moved ? FindExact(moved) : null);

    /// <summary>
    /// The name a component type has now, when this is one it had before: the UI's types lived in
    /// "Engine.Core" before they moved to "Engine.Ui". Null for any other name.
    /// </summary>
    public static string? MovedName(string fullName) =>
        fullName.StartsWith(FormerUiNamespace, StringComparison.Ordinal) ? "Engine.Ui." + fullName[FormerUiNamespace.Length..] : null;

    private const string FormerUiNamespace = "Engine.Core.";

    private static Type? FindExact(string fullName)
    {
        if (s_cache.TryGetValue(fullName, out var cached))
            return cached;
        if (s_latestModule is { } latest && FindIn(latest, fullName) is { } fromModule)
            return s_cache[fullName] = fromModule;
        foreach (var context in AssemblyLoadContext.All)
        {
            // Collectible contexts only inspect modules (the content builder's checks); the game runs from the others.
            if (context.IsCollectible)
                continue;
            foreach (var assembly in context.Assemblies)
            {
                var type = FindIn(assembly, fullName);
                if (type is not null)
                    return s_cache[fullName] = type;
            }
        }
        return null;
    }

    private static Type? FindIn(Assembly assembly, string fullName)
    {
        try
        {
            var type = assembly.GetType(fullName, throwOnError: false);
            return type is not null && typeof(Component).IsAssignableFrom(type) && !type.IsAbstract ? type : null;
        }
        catch (Exception e) when (e is FileNotFoundException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }
}
