/*
 * Serves toast calls that arrive through the bridge in two steps. The static call checks its
 * arguments and thread, then returns an object holding the text and a display time in seconds.
 * Calling show on that object passes both to the device's toast queue.
 */
namespace Engine.Device;

/// <summary>
/// android.widget.Toast: makeText on Android's UI thread gives a toast, show puts it in the
/// window's toast queue. As on the phone, making one on any other thread fails.
/// </summary>
internal sealed class AndroidToast(DesktopDevice device) : JavaStandIn
{
    public const string Class = "android.widget.Toast";
    public const int LengthShort = 0;
    public const int LengthLong = 1;

    public override string Name => Class;

    public override object? GetStatic(string field) => field switch
    {
        "LENGTH_SHORT" => LengthShort,
        "LENGTH_LONG" => LengthLong,
        _ => base.GetStatic(field),
    };

    public override object? CallStatic(JavaCall call)
    {
        if (call.Method != "makeText")
            throw call.NoSuchMethod();
        // Arguments are read before the thread is checked, so a bad argument is reported first
        // even on the wrong thread.
        call.Expect(3).Instance<AndroidActivity.ApplicationContext>(0, "an android.content.Context");
        var text = call.Text(1) ?? "";
        int duration = call.Int(2);
        if (!device.UiThread.IsCurrent)
            throw new JavaException("java.lang.RuntimeException: Can't toast on a thread that is not Android's UI thread (use runOnUiThread).");
        // Only 1 selects the long time; 0 and any other int, such as 5, give the short one.
        return new Toast(device, text, duration == LengthLong ? ToastQueue.LongSeconds : ToastQueue.ShortSeconds);
    }

    private sealed class Toast(DesktopDevice device, string text, double seconds) : JavaInstance
    {
        public override string ClassName => Class;

        public override object? Call(JavaCall call)
        {
            if (call.Method != "show")
                throw call.NoSuchMethod();
            call.Expect(0);
            // Unlike makeText, show has no thread check, because the queue call is handed to
            // OnMainThread.
            device.OnMainThread(() => device.Toasts.Show(text, seconds));
            return null;
        }
    }
}
