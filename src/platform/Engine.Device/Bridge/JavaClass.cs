namespace Engine.Device;

/// <summary>A Java class by name, for its static fields and static methods.</summary>
public sealed class JavaClass
{
    private readonly JavaStandIn _standIn;

    /// <summary>Finds the class on the device; an unknown name fails with <see cref="JavaException"/>.</summary>
    public JavaClass(string className) => _standIn = DesktopDevice.Current.FindClass(className);

    public string Name => _standIn.Name;

    public T GetStatic<T>(string fieldName) => JavaValues.Out<T>(_standIn.GetStatic(fieldName), Name, fieldName);

    public void CallStatic(string methodName, params object?[]? args) =>
        _standIn.CallStatic(new JavaCall(Name, methodName, JavaValues.In(args)));

    public T CallStatic<T>(string methodName, params object?[]? args) =>
        JavaValues.Out<T>(_standIn.CallStatic(new JavaCall(Name, methodName, JavaValues.In(args))), Name, methodName);
}
