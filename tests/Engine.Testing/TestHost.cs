using Engine.Core;

namespace Engine.Testing;

/// <summary>
/// A headless host on a manual clock with its own temporary data folder, for tests. Disposing it
/// disposes the host and deletes the folder.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly TempFolder _folder;

    public TestHost(Func<HostOptions, HostOptions>? configure = null)
    {
        _folder = new TempFolder("shell-host");
        var options = new HostOptions
        {
            DataFolder = _folder.Combine("data"),
            ContentFolder = _folder.Combine("content"),
            ResourcesFolder = _folder.Combine("resources"),
            ConsoleLog = false,
            RandomSeed = 1234,
            Device = new DeviceInfo { ProcessorCount = 8, SystemMemoryMB = 8192, GraphicsVendor = "Test", GraphicsMemoryMB = 1024 },
        };
        Host = new HeadlessHost(configure?.Invoke(options) ?? options);
    }

    public HeadlessHost Host { get; }

    public string Folder => _folder.Path;

    public MemoryLogSink Log => Host.LogRecords;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        _folder.Dispose();
    }
}
