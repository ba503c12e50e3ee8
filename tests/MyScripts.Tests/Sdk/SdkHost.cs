using Engine.Core;
using Engine.Device;
using Engine.Testing;

namespace MyScripts.Tests.Sdk;

/// <summary>A test host whose device answers without a person (auto-accept) unless told otherwise.</summary>
internal sealed class SdkHost : IDisposable
{
    public SdkHost(DeviceSettings? settings = null)
    {
        Test = new TestHost();
        Device = DesktopDevice.Install(Test.Host, settings ?? new DeviceSettings { AutoAccept = true, AnswerSeconds = 0.5, AdLoadSeconds = 1, AdVideoSeconds = 6, AdSkipAfterSeconds = 2 });
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public TestHost Test { get; }

    public DesktopDevice Device { get; }

    public int MainThreadId { get; }

    public MemoryLogSink Log => Test.Log;

    public void Seconds(double seconds) => Test.Step((int)Math.Ceiling(seconds * 60));

    /// <summary>Waits (engine clock still) for what the device's threads deliver.</summary>
    public void Settle(Func<bool> condition) => Assert.True(Test.SettleUntil(condition), "the device's answer did not arrive");

    /// <summary>Lets the engine clock run past a panel's auto-accept and the answer after it, then waits for what became due.</summary>
    public void Answer(Func<bool> condition)
    {
        Seconds(2 * Device.Settings.AnswerSeconds + 0.05);
        Settle(condition);
    }

    public void Dispose() => Test.Dispose();
}
