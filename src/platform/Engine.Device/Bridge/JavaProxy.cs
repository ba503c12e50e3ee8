using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine.Device;

/// <summary>
/// A C# object handed to Java as an implementation of a Java interface. When the Java side calls
/// one of the interface's methods, the public method of this object with the same name and number
/// of parameters runs, on the thread Java called from.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterface) =>
        InterfaceName = string.IsNullOrEmpty(javaInterface) ? throw new ArgumentException("A proxy needs the Java interface it implements.", nameof(javaInterface)) : javaInterface;

    public string InterfaceName { get; }

    /// <summary>Java calling a method of the interface by name.</summary>
    internal object? Invoke(string method, params object?[] args)
    {
        var target = GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == method && m.GetParameters().Length == args.Length)
            ?? throw JavaException.NoMethod(InterfaceName, method, args.Length);
        var parameters = target.GetParameters();
        var values = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            values[i] = Argument(args[i], parameters[i].ParameterType, method, i);
        try
        {
            return target.Invoke(this, values);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    private object? Argument(object? value, Type type, string method, int index)
    {
        object? converted = value switch
        {
            JavaString text when type == typeof(string) => text.Value,
            JavaInstance instance => new JavaObject(instance),
            _ => value,
        };
        if (converted is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(converted))
            return converted;
        throw new JavaException($"java.lang.IllegalArgumentException: {InterfaceName}.{method} argument {index + 1} cannot be passed as {type.Name}.");
    }
}
