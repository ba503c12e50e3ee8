using Engine.Core;
using Engine.Device;
using EngineLog = Engine.Core.Log;

/// <summary>Tries the bridge both ways: hands the channel SDK a text and a proxy, and logs what the SDK calls back with.</summary>
public sealed class TextDemo : Behaviour
{
    private JavaObject? _sdk;

    public static void Notify(string text) => EngineLog.Error("调用了" + text);

    protected override void OnCreated() => _sdk = new JavaObject("com.corvash.sys.CVMainActivity");

    protected override void OnStart() => _sdk!.Call("AndroidGetVantor", "hello android", new TestInterface());
}
