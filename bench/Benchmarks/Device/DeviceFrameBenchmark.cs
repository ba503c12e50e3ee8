using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Device;
using Engine.Ui;

namespace Benchmarks.Device;

/// <summary>
/// A frame of a host whose device overlay is up (a toast on screen, a banner advert, a rewarded
/// video counting down, and the device's per-frame turn) against a frame of the same host without a
/// device: what the device costs a frame.
/// </summary>
[MemoryDiagnoser]
public class DeviceFrameBenchmark
{
    private readonly List<string> _folders = [];
    private HeadlessHost _plain = null!;
    private HeadlessHost _withDevice = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plain = NewHost();
        _withDevice = NewHost();
        var device = DesktopDevice.Install(_withDevice, new DeviceSettings { AnswerSeconds = 0, AdLoadSeconds = 0, AdVideoSeconds = 1e9 });
        device.Toasts.Show("一条很久的提示", double.MaxValue);
        AdSdk.Initialize(new AdSdkConfig { AppId = "1" });
        AdSdk.Start((_, _) =>
        {
            AdSdk.CreateLoader().Load(AdKind.NativeBanner, new AdSlot { SlotId = "2" }, new ShowWhenLoaded());
            AdSdk.CreateLoader().Load(AdKind.ExpressRewardedVideo, new AdSlot { SlotId = "3" }, new ShowWhenLoaded());
        });
        _withDevice.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _withDevice.Dispose();
        _plain.Dispose();
        foreach (var folder in _folders)
            Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutDevice() => _plain.Step();

    [Benchmark]
    public void FrameWithDeviceOverlay() => _withDevice.Step();

    private HeadlessHost NewHost()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"bench-{Guid.NewGuid():N}");
        _folders.Add(folder);
        var host = new HeadlessHost(new HostOptions { DataFolder = folder, ConsoleLog = false, ResourcesFolder = null });
        host.AddSystem(new PresentationSystem(host));
        host.Start();
        return host;
    }

    private sealed class ShowWhenLoaded : IAdListener
    {
        public void OnError(int code, string message) => throw new InvalidOperationException(message);

        public void OnLoaded(AdHandle ad) => ad.Show();

        public void OnShown(AdHandle ad) { }

        public void OnComplete(AdHandle ad) { }

        public void OnClosed(AdHandle ad) { }
    }
}
