namespace Engine.Device;

/// <summary>Where scripts find the engine's current Android activity: a static field of the engine's player class.</summary>
public static class AndroidPlayer
{
    public const string ClassName = "com.vantor.engine.VantorPlayer";
    public const string ActivityField = "activity";

    /// <summary>The current activity, read through the bridge.</summary>
    public static JavaObject CurrentActivity() => new JavaClass(ClassName).GetStatic<JavaObject>(ActivityField);
}
