using System.Reflection;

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

    /// <summary>Whether any handler of the delegate is the module's code, or is bound to one of its objects.</summary>
    public static bool Owns(this Assembly module, Delegate? handlers)
    {
        if (handlers is null)
            return false;
        foreach (var handler in handlers.GetInvocationList())
        {
            var method = handler.Method;
            if (module.Owns(method.DeclaringType) || module.Owns(handler.Target))
                return true;
            if (method.IsGenericMethod && method.GetGenericArguments().Any(module.Owns))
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
