using Engine.Core;
using Engine.Testing;

namespace Update.Tests;

/// <summary>One boot whose continue query answers what the test says.</summary>
internal sealed class RetryingBoot : IDisposable
{
    private readonly TestHost _host;
    private readonly Routine _routine;

    /// <param name="updateUrl">The update address; the world's server when null.</param>
    /// <param name="settings">The host's settings besides the content's key (web limits, say).</param>
    public RetryingBoot(ContentWorld world, Action<LoadingItem>? onUpdate = null, string? updateUrl = null, Dictionary<string, string>? settings = null)
    {
        _host = world.Start(settings: settings);
        var update = new AssetBundleUpdate(updateUrl ?? world.Server.UpdateUrlFor(ContentWorld.AppVersion), App.ContentPath);
        _routine = _host.Run(update.Start(onUpdate, () => Completed = true, e =>
        {
            Errors.Add(e);
            update.TryContinue = () => Continue;
        }));
    }

    public List<string> Errors { get; } = [];
    public bool Completed { get; private set; }
    public bool Continue { get; set; }
    public MemoryLogSink Log => _host.Log;

    public bool StepUntil(Func<bool> condition) => _host.Host.StepUntil(condition, TimeSpan.FromSeconds(20));

    /// <summary>Steps until the boot has reported this many failures; a boot that completes instead fails the test at once.</summary>
    public void StepUntilReported(int reports = 1)
    {
        bool ended = StepUntil(() => Errors.Count >= reports || Completed);
        Assert.True(ended && Errors.Count >= reports, $"{(Completed ? "the boot completed" : "the boot still runs")} after {Errors.Count} of {reports} reports: {string.Join(" | ", Errors)}");
    }

    public void Steps(int frames) => _host.Step(frames);

    public bool Finish() => StepUntil(() => !_routine.IsRunning);

    public void Dispose() => _host.Dispose();
}
