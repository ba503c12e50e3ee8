namespace Engine.Device;

/// <summary>A failure raised by the Java side of the bridge: an unknown class, field or method, or a call Java refused.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }

    internal static JavaException NoClass(string className) =>
        new($"java.lang.ClassNotFoundException: {className} (no such Java class on this device).");

    internal static JavaException NoField(string className, string field) =>
        new($"java.lang.NoSuchFieldError: {className}.{field} (the class has no static field of that name).");

    internal static JavaException NoMethod(string className, string method, int argumentCount) =>
        new($"java.lang.NoSuchMethodError: {className}.{method} with {argumentCount} argument(s) (the class has no such method).");

    internal static JavaException NoConstructor(string className, int argumentCount) =>
        new($"java.lang.NoSuchMethodError: {className}.<init> with {argumentCount} argument(s) (the class cannot be made that way).");
}
