namespace Engine.Device;

/// <summary>How values cross the bridge: Java objects are unwrapped on the way in and wrapped on the way out.</summary>
internal static class JavaValues
{
    public static object?[] In(object?[]? arguments)
    {
        if (arguments is null)
            return [null];
        var values = new object?[arguments.Length];
        for (int i = 0; i < arguments.Length; i++)
            values[i] = arguments[i] is JavaObject obj ? obj.Instance : arguments[i];
        return values;
    }

    /// <summary>A Java result as the caller's type; a mismatch fails as a Java class-cast error.</summary>
    public static T Out<T>(object? value, string className, string member)
    {
        object? wrapped = value is JavaInstance instance ? new JavaObject(instance) : value;
        if (typeof(T) == typeof(string) && wrapped is JavaObject { Instance: JavaString text })
            return (T)(object)text.Value;
        if (wrapped is T result)
            return result;
        if (wrapped is null && default(T) is null)
            return default!;
        var actual = wrapped switch
        {
            null => "null",
            JavaObject obj => $"a {obj.ClassName}",
            _ => $"a {wrapped.GetType().Name}",
        };
        throw new JavaException($"java.lang.ClassCastException: {className}.{member} gives {actual}, not a {typeof(T).Name}.");
    }
}
