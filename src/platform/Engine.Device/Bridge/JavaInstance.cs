namespace Engine.Device;

/// <summary>An object on the Java side of the bridge: a stand-in of a device class.</summary>
internal abstract class JavaInstance
{
    public abstract string ClassName { get; }

    /// <summary>Runs an instance method by name; unknown names fail as Java would.</summary>
    public virtual object? Call(JavaCall call) => throw call.NoSuchMethod();
}
