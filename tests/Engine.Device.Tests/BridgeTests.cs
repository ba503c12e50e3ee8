/*
 * Checks the bridge between C# and the device's Java side in both directions. Going out, classes,
 * methods, fields and arguments are looked up by name, and whatever does not fit throws a
 * JavaException that names it. Coming back, runnables run on the device's UI thread, proxy methods
 * are invoked by name, and messages to scene objects wait for the next frame on the main thread.
 * Since several threads take part, the tests lock shared lists, join threads or use Settle before
 * they assert.
 */
using Engine.Core;

namespace Engine.Device.Tests;

public sealed class BridgeTests
{
    /// <summary>
    /// Each row holds a label for the failure message, the call and the text its error must
    /// contain. The calls are delegates because they need a device, and the test creates its host
    /// only after the row has been built.
    /// </summary>
    public static TheoryData<string, Action, string> UnknownNames => new()
    {
        { "class", () => _ = new JavaClass("com.example.Nothing"), "com.example.Nothing" },
        { "object", () => _ = new JavaObject("com.example.Nothing"), "com.example.Nothing" },
        { "static field", () => new JavaClass("android.widget.Toast").GetStatic<int>("LENGTH_MEDIUM"), "android.widget.Toast.LENGTH_MEDIUM" },
        { "static method", () => new JavaClass("android.widget.Toast").CallStatic("cancelAll"), "android.widget.Toast.cancelAll" },
        { "instance method", () => AndroidPlayer.CurrentActivity().Call("finishAffinity"), "VantorPlayerActivity.finishAffinity" },
        { "constructor", () => _ = new JavaObject("java.lang.String", "a", "b"), "java.lang.String.<init>" },
        { "argument count", () => AndroidPlayer.CurrentActivity().Call("getApplicationContext", 1), "getApplicationContext with 1 argument" },
        { "argument kind", () => AndroidPlayer.CurrentActivity().Call("runOnUiThread", "not a runnable"), "runOnUiThread argument 1 must be a java.lang.Runnable" },
        { "result kind", () => AndroidPlayer.CurrentActivity().Call<string>("getApplicationContext"), "gives a android.app.Application, not a String" },
    };

    [Theory]
    [MemberData(nameof(UnknownNames))]
    public void A_name_or_call_the_device_does_not_have_fails_with_the_bridge_error_naming_it(string what, Action call, string named)
    {
        using var host = new DeviceHost();
        var e = Assert.Throws<JavaException>(call);
        // Assert.True with its own message, so that a failing row shows its label beside the error
        // it got.
        Assert.True(e.Message.Contains(named, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Java_strings_and_results_cross_the_bridge_as_the_caller_asks()
    {
        using var host = new DeviceHost();
        var text = new JavaObject("java.lang.String", "你好");
        Assert.Equal("java.lang.String", text.ClassName);
        // The length counts characters, not bytes: 你好 is 2, though it takes 6 bytes in UTF-8.
        Assert.Equal(2, text.Call<int>("length"));
        Assert.Equal("你好", text.Call<string>("toString"));
        Assert.Equal(0, new JavaClass("android.widget.Toast").GetStatic<int>("LENGTH_SHORT"));
        // The same call asked for as a string is the "result kind" row above, which fails: the
        // type argument decides what the caller accepts.
        Assert.Equal("android.app.Application", AndroidPlayer.CurrentActivity().Call<JavaObject>("getApplicationContext").ClassName);
    }

    [Fact]
    public void Runnables_run_in_order_on_the_device_UI_thread_and_a_toast_made_anywhere_else_fails()
    {
        using var host = new DeviceHost();
        var activity = AndroidPlayer.CurrentActivity();
        var context = activity.Call<JavaObject>("getApplicationContext");
        var toast = new JavaClass("android.widget.Toast");
        var ran = new List<(int, bool)>();
        int mainThread = Environment.CurrentManagedThreadId;
        Exception? offThread = null;
        for (int i = 0; i < 5; i++)
        {
            // A for loop has one variable for all its rounds, so a runnable that captured i could
            // read a later value, up to 5. The copy gives each runnable its own number.
            int n = i;
            activity.Call("runOnUiThread", new JavaRunnable(() =>
            {
                lock (ran)
                    ran.Add((n, Environment.CurrentManagedThreadId != mainThread));
            }));
        }
        // This runs on the test's thread, not the device's UI thread, so makeText must throw. The
        // exception is kept and checked after the runnables have finished.
        try
        {
            toast.CallStatic<JavaObject>("makeText", context, "main thread", 0);
        }
        catch (JavaException e)
        {
            offThread = e;
        }

        // The UI thread fills the list at its own pace, so the condition reads the count under the
        // same lock the runnables use.
        host.Settle(() => { lock (ran) return ran.Count == 5; });
        Assert.Equal([(0, true), (1, true), (2, true), (3, true), (4, true)], ran);
        Assert.Contains("UI thread", offThread?.Message);
    }

    [Fact]
    public void A_proxy_method_runs_by_name_and_an_unknown_one_fails_naming_the_interface()
    {
        using var host = new DeviceHost();
        var proxy = new Listener();
        // The arguments are fitted to the method's parameters: the JavaString arrives as a string
        // and 3 as an int. In the last call below the name matches but the text cannot become the
        // int, which is a JavaException too.
        proxy.Invoke("Notify", new JavaString("hi"), 3);
        Assert.Equal(("hi", 3), (proxy.Text, proxy.Count));
        var e = Assert.Throws<JavaException>(() => proxy.Invoke("Missing"));
        Assert.Contains("com.example.Listener.Missing", e.Message);
        Assert.Throws<JavaException>(() => proxy.Invoke("Notify", "x", "not a number"));
    }

    [Fact]
    public void The_device_calls_a_named_method_of_a_named_scene_object_on_the_main_thread_in_the_next_frame()
    {
        using var host = new DeviceHost();
        var receiver = new SceneObject("Receiver").AddComponent<Receiver>();
        int mainThread = Environment.CurrentManagedThreadId;
        var sent = new Thread(() =>
        {
            host.Device.SendToSceneObject("Receiver", "WithText", "登录");
            host.Device.SendToSceneObject("Receiver", "WithoutText", null);
            host.Device.SendToSceneObject("Receiver", "NoSuchMethod", "x");
            host.Device.SendToSceneObject("Nobody", "WithText", "x");
        });
        sent.Start();
        // After the join all four messages have been sent, so the empty list proves that sending
        // only queues them and runs nothing on the sender's thread.
        sent.Join();
        Assert.Empty(receiver.Calls);

        host.Step();
        // A null text reaches the method without parameters. The unknown method and the unknown
        // object end in a warning each, not an exception.
        Assert.Equal([("登录", mainThread), ("(none)", mainThread)], receiver.Calls);
        Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.Contains("NoSuchMethod") && m.Contains("\"Receiver\""));
        Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.Contains("\"Nobody\""));
    }

    [Fact]
    public void A_device_thread_takes_a_bounded_number_of_waiting_tasks()
    {
        using var host = new DeviceHost();
        using var gate = new ManualResetEventSlim();
        using var busy = new ManualResetEventSlim();
        var thread = new DeviceThread(host.Device, "test thread");
        thread.Post(() =>
        {
            // Setting busy shows that the thread has taken this task off its queue. Without that
            // wait the task could still fill a waiting place, and the loop below would hit the
            // limit one Post too early.
            busy.Set();
            gate.Wait();
        });
        busy.Wait();
        for (int i = 0; i < DeviceThread.Capacity; i++)
            thread.Post(() => { });
        // Capacity tasks are now waiting behind the blocked one, so one more is refused, with the
        // thread's name in the error.
        var e = Assert.Throws<InvalidOperationException>(() => thread.Post(() => { }));
        Assert.Contains("test thread", e.Message);
        // Lets the blocked task end; otherwise the device thread would stay in Wait.
        gate.Set();
    }

    private sealed class Listener() : JavaProxy("com.example.Listener")
    {
        public string? Text;
        public int Count;

        public void Notify(string text, int count) => (Text, Count) = (text, count);
    }

    private sealed class Receiver : Behaviour
    {
        public List<(string, int)> Calls { get; } = [];

        public void WithText(string text) => Calls.Add((text, Environment.CurrentManagedThreadId));

        public void WithoutText() => Calls.Add(("(none)", Environment.CurrentManagedThreadId));
    }
}
