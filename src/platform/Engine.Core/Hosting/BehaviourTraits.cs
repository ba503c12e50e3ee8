using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Which per-frame calls a behaviour type overrides, found once per type.</summary>
internal readonly record struct BehaviourTraits(bool Updates, bool LateUpdates)
{
    private static readonly ConcurrentDictionary<Type, BehaviourTraits> s_cache = new();

    public static BehaviourTraits Of(Type type) => s_cache.GetOrAdd(type, static t => new BehaviourTraits(
        Overrides(t, "OnUpdate"),
        Overrides(t, "OnLateUpdate")));

    public static void Forget(Assembly module)
    {
        foreach (var type in s_cache.Keys)
        {
            if (module.Owns(type))
                s_cache.TryRemove(type, out _);
        }
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour);
}
