namespace Engine.Device;

/// <summary>
/// One call into a Java stand-in: the class and method it names and its arguments, as the bridge
/// passed them (texts, boxed numbers and bools, Java objects, proxies and runnables). Reading an
/// argument of the wrong kind fails the way Java would, naming the class and method.
/// </summary>
internal sealed class JavaCall(string className, string method, object?[] arguments)
{
    public string ClassName { get; } = className;

    public string Method { get; } = method;

    public int Count => arguments.Length;

    public JavaException NoSuchMethod() => JavaException.NoMethod(ClassName, Method, Count);

    /// <summary>Fails unless the call has exactly this many arguments.</summary>
    public JavaCall Expect(int count) => count == Count ? this : throw NoSuchMethod();

    /// <summary>A text, or a Java string object.</summary>
    public string? Text(int index) => At(index) switch
    {
        null => null,
        string text => text,
        JavaString javaString => javaString.Value,
        var other => throw WrongKind(index, other, "a String"),
    };

    public int Int(int index) => At(index) is int value ? value : throw WrongKind(index, At(index), "an int");

    /// <summary>A Java object of the stand-in type <typeparamref name="T"/>; <paramref name="javaType"/> names it in the error.</summary>
    public T Instance<T>(int index, string javaType) where T : JavaInstance =>
        At(index) is T instance ? instance : throw WrongKind(index, At(index), javaType);

    public JavaProxy Proxy(int index, string interfaceName) =>
        At(index) is JavaProxy proxy && proxy.InterfaceName == interfaceName
            ? proxy
            : throw WrongKind(index, At(index), $"an object implementing {interfaceName}");

    public JavaRunnable Runnable(int index) =>
        At(index) is JavaRunnable runnable ? runnable : throw WrongKind(index, At(index), "a java.lang.Runnable");

    private object? At(int index) => index < Count ? arguments[index] : throw NoSuchMethod();

    private JavaException WrongKind(int index, object? value, string expected) =>
        new($"java.lang.IllegalArgumentException: {ClassName}.{Method} argument {index + 1} must be {expected}, not {Describe(value)}.");

    private static string Describe(object? value) => value switch
    {
        null => "null",
        JavaInstance instance => $"a {instance.ClassName}",
        JavaProxy proxy => $"a proxy of {proxy.InterfaceName}",
        _ => $"a {value.GetType().Name}",
    };
}
