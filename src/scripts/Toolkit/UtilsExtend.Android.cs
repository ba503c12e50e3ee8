using Engine.Core;
using Engine.Device;

/// <summary>The phone's own services through the Java bridge: a toast, the current activity, the clipboard, and the mobile branch.</summary>
public static partial class UtilsExtend
{
    /// <summary>A short toast, whatever <paramref name="isLong"/> says; built and shown on Android's UI thread.</summary>
    public static void ShowToast(string toastMsg, bool isLong)
    {
        var activity = getActivity();
        var toastClass = new JavaClass("android.widget.Toast");
        var context = activity.Call<JavaObject>("getApplicationContext");
        activity.Call("runOnUiThread", new JavaRunnable(() =>
        {
            var text = new JavaObject("java.lang.String", toastMsg);
            int length = toastClass.GetStatic<int>("LENGTH_SHORT");
            toastClass.CallStatic<JavaObject>("makeText", context, text, length).Call("show");
        }));
    }

    public static void CopyToClibord(string line) => Clipboard.Text = line;

    /// <summary>Runs <paramref name="mobile"/> if given; this build is the device build, so <paramref name="editor"/> never runs.</summary>
    public static void SwitchPlatformFunction(Action? mobile, Action? editor) => mobile?.Invoke();

    private static JavaObject getActivity() => AndroidPlayer.CurrentActivity();
}
