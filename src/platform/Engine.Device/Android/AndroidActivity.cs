namespace Engine.Device;

/// <summary>
/// The engine's Android activity: it hands out the application context and runs runnables on
/// Android's UI thread, in the order they were given.
/// </summary>
internal sealed class AndroidActivity(DesktopDevice device) : JavaInstance
{
    public const string Class = "com.vantor.engine.VantorPlayerActivity";

    private readonly JavaInstance _context = new ApplicationContext();

    public override string ClassName => Class;

    public override object? Call(JavaCall call)
    {
        switch (call.Method)
        {
            case "getApplicationContext":
                call.Expect(0);
                return _context;
            case "runOnUiThread":
                var runnable = call.Expect(1).Runnable(0);
                device.UiThread.Post(runnable.Run);
                return null;
            default:
                throw call.NoSuchMethod();
        }
    }

    internal sealed class ApplicationContext : JavaInstance
    {
        public override string ClassName => "android.app.Application";
    }
}
