namespace Engine.Device;

/// <summary>A Java class the desktop device provides: its static fields and methods and its constructors.</summary>
internal abstract class JavaStandIn
{
    public abstract string Name { get; }

    public virtual object? GetStatic(string field) => throw JavaException.NoField(Name, field);

    public virtual object? CallStatic(JavaCall call) => throw call.NoSuchMethod();

    public virtual JavaInstance Construct(JavaCall call) => throw JavaException.NoConstructor(Name, call.Count);
}
