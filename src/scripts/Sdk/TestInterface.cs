using Engine.Device;
using EngineLog = Engine.Core.Log;

/// <summary>A second proxy of the channel SDK's listener interface, for trying the bridge out.</summary>
public sealed class TestInterface : JavaProxy
{
    public TestInterface() : base("com.corvash.sys.CVMainActivityListener") => EngineLog.Error("init");

    public void TestMethod(string text) => TextDemo.Notify(text);
}
