/*
 * Reflects over a component type once to decide which fields are saved, then answers lookups by
 * name from that cached list until the type's module is forgotten.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>The fields that make up a component type's saved state, cached per type.</summary>
internal static class SavedMembers
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>
    /// Returns the cached array itself, so callers must not change it.
    /// </summary>
    public static FieldInfo[] Fields(Type type) => s_fields.GetOrAdd(type, Collect);

    public static void Forget(Assembly module)
    {
        // Keys is a snapshot, so removing entries inside the loop is fine.
        foreach (var type in s_fields.Keys)
        {
            if (module.Owns(type))
                s_fields.TryRemove(type, out _);
        }
    }

    /// <summary>The saved field with this name: an exact match first, then ignoring case and a leading "_".</summary>
    public static FieldInfo? Field(Type type, string name)
    {
        var fields = Fields(type);
        foreach (var field in fields)
        {
            if (field.Name == name)
                return field;
        }
        // Only without an exact match does "Speed" find "_speed".
        foreach (var field in fields)
        {
            if (string.Equals(field.Name.TrimStart('_'), name.TrimStart('_'), StringComparison.OrdinalIgnoreCase))
                return field;
        }
        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var fields = new List<FieldInfo>();
        // Goes from derived to base, so a field hiding a base one is matched first. Reading level
        // by level also reaches private base fields, which GetFields on the derived type omits.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Exclusion wins, even over a public or Saved field.
                if (field.IsInitOnly || field.IsDefined(typeof(NotSavedAttribute)))
                    continue;
                if (field.IsPublic || field.IsDefined(typeof(SavedAttribute)))
                    fields.Add(field);
            }
        }
        return [.. fields];
    }
}
