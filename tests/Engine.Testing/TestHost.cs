using System.Collections;
using Engine.Core;
using Engine.Ui;

namespace Engine.Testing;

/// <summary>
/// A headless host on a manual clock with its own temporary data folder, for tests. With
/// <c>ui</c> it runs the presentation pass (input, canvases, pointer events, camera visibility) as
/// the shell's hosts do. Disposing it disposes the host and deletes the folder.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly TempFolder _folder;
    private Runner? _runner;

    public TestHost(Func<HostOptions, HostOptions>? configure = null, bool ui = false)
    {
        _folder = new TempFolder("shell-host");
        var options = new HostOptions
        {
            DataFolder = _folder.Combine("data"),
            ContentFolder = _folder.Combine("content"),
            ResourcesFolder = _folder.Combine("resources"),
            ConsoleLog = false,
            RandomSeed = 1234,
            RoutineBudget = TimeSpan.Zero, // one resume per frame, whatever the machine's speed
            Device = new DeviceInfo { ProcessorCount = 8, SystemMemoryMB = 8192, GraphicsVendor = "Test", GraphicsMemoryMB = 1024 },
        };
        Host = new HeadlessHost(configure?.Invoke(options) ?? options);
        if (ui)
            Host.AddSystem(new PresentationSystem(Host));
    }

    public HeadlessHost Host { get; }

    public string Folder => _folder.Path;

    public MemoryLogSink Log => Host.LogRecords;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Starts a frame routine on a runner object of the test's own.</summary>
    public Routine Run(IEnumerator routine)
    {
        _runner ??= new SceneObject("test runner").AddComponent<Runner>();
        return _runner.StartRoutine(routine);
    }

    /// <summary>Steps frames until the routine ends; false if it still runs after this many frames.</summary>
    public bool RunToEnd(IEnumerator routine, int maxFrames = 10_000)
    {
        var running = Run(routine);
        return Host.StepUntil(() => !running.IsRunning, maxFrames);
    }

    /// <summary>
    /// Steps frames until the condition holds, for at most 20 s of real time, with the clock
    /// standing still: waiting for sockets or other threads then lets no time-out fire meanwhile.
    /// </summary>
    public bool SettleUntil(Func<bool> condition)
    {
        var interval = Host.FrameInterval;
        Host.FrameInterval = TimeSpan.Zero;
        try
        {
            return Host.StepUntil(condition, TimeSpan.FromSeconds(20));
        }
        finally
        {
            Host.FrameInterval = interval;
        }
    }

    private sealed class Runner : Behaviour;

    public void Dispose()
    {
        Host.Dispose();
        _folder.Dispose();
    }
}
