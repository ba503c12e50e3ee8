using Engine.Core;
using Engine.Testing;

namespace Engine.Device.Tests;

/// <summary>A test host with its device, and waiting for the device's own threads without moving the engine clock.</summary>
internal sealed class DeviceHost : IDisposable
{
    public DeviceHost(DeviceSettings? settings = null)
    {
        Test = new TestHost(ui: true);
        Device = settings is null ? DesktopDevice.Of(Test.Host) : DesktopDevice.Install(Test.Host, settings);
    }

    public TestHost Test { get; }

    public DesktopDevice Device { get; }

    public MemoryLogSink Log => Test.Log;

    public void Step(int frames = 1) => Test.Step(frames);

    /// <summary>Steps frames until the condition holds, with the engine clock standing still meanwhile.</summary>
    public void Settle(Func<bool> condition) => Assert.True(Test.SettleUntil(condition), "the device did not get there in time");

    /// <summary>Moves the engine clock by this many seconds, a frame at a time.</summary>
    public void Seconds(double seconds) => Step((int)Math.Ceiling(seconds * 60));

    public void Dispose() => Test.Dispose();
}
