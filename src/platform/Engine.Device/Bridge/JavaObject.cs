namespace Engine.Device;

/// <summary>A Java object: made by class name with constructor arguments, or handed back by a Java call.</summary>
public sealed class JavaObject
{
    /// <summary>Makes a new object of the class; an unknown class or constructor fails with <see cref="JavaException"/>.</summary>
    public JavaObject(string className, params object?[]? args)
    {
        var standIn = DesktopDevice.Current.FindClass(className);
        Instance = standIn.Construct(new JavaCall(className, "<init>", JavaValues.In(args)));
    }

    internal JavaObject(JavaInstance instance) => Instance = instance;

    public string ClassName => Instance.ClassName;

    internal JavaInstance Instance { get; }

    public void Call(string methodName, params object?[]? args) =>
        Instance.Call(new JavaCall(ClassName, methodName, JavaValues.In(args)));

    public T Call<T>(string methodName, params object?[]? args) =>
        JavaValues.Out<T>(Instance.Call(new JavaCall(ClassName, methodName, JavaValues.In(args))), ClassName, methodName);

    public override string ToString() => ClassName;
}
