using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// Whether a type, an object or a delegate belongs to a logic module, for the pieces of the engine
/// and the script library that must let go of a module's code before it unloads.
/// </summary>
public static class ModuleOwnership
{
    /// <summary>Whether the type is one of the module's, or made from one (an array or a list of them).</summary>
    public static bool Owns(this Assembly module, Type? type)
    {
        if (type is null)
            return false;
        if (type.HasElementType)
            return module.Owns(type.GetElementType());
        if (type.Assembly == module)
            return true;
        if (type.IsConstructedGenericType)
        {
            foreach (var argument in type.GenericTypeArguments)
            {
                if (module.Owns(argument))
                    return true;
            }
        }
        return false;
    }

    /// <summary>Whether the object is of one of the module's types, or is a delegate any part of which runs or holds its code.</summary>
    public static bool Owns(this Assembly module, object? value) => value switch
    {
        null => false,
        Delegate handlers => module.Owns(handlers),
        _ => module.Owns(value.GetType()),
    };

    /// <summary>
    /// Whether any handler of the delegate is the module's code, is bound to one of its objects, or
    /// is a closure of the shell's that holds one (a wrapper around the game's callback, say).
    /// </summary>
    public static bool Owns(this Assembly module, Delegate? handlers) => module.Owns(handlers, ClosureDepth);

    // Closures inside closures, and the delegates they capture, are looked into this deep.
    private const int ClosureDepth = 4;

    private static bool Owns(this Assembly module, Delegate? handlers, int depth)
    {
        if (handlers is null)
            return false;
        foreach (var handler in handlers.GetInvocationList())
        {
            var method = handler.Method;
            if (module.Owns(method.DeclaringType) || module.Holds(handler.Target, depth))
                return true;
            if (method.IsGenericMethod && method.GetGenericArguments().Any(module.Owns))
                return true;
        }
        return false;
    }

    private static bool Holds(this Assembly module, object? target, int depth)
    {
        if (target is null)
            return false;
        if (target is Delegate inner)
            return depth > 0 && module.Owns(inner, depth - 1);
        var type = target.GetType();
        if (module.Owns(type))
            return true;
        if (depth == 0 || !type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
            return false;
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!field.FieldType.IsValueType && module.Holds(field.GetValue(target), depth - 1))
                return true;
        }
        return false;
    }

    /// <summary>The delegate without the module's handlers; null when none is left.</summary>
    public static T? Without<T>(this Assembly module, T? handlers) where T : Delegate
    {
        if (handlers is null || !module.Owns(handlers))
            return handlers;
        Delegate? kept = null;
        foreach (var handler in handlers.GetInvocationList())
        {
            if (!module.Owns(handler))
                kept = Delegate.Combine(kept, handler);
        }
        return (T?)kept;
    }
}
