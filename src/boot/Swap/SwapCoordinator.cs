using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using EngineLog = Engine.Core.Log;

/// <summary>
/// Swaps the running game for a newer content version at the game's request, without a restart:
/// it asks the update server what it offers, ends the game's scenes and kept objects, unloads the
/// old logic module and bundles, runs the update pipeline for the new version and makes its root
/// with the state the game handed over. When the new version cannot start, the old one is loaded
/// again from the cache with the same state, and the boot screen is the last resort.
/// </summary>
internal sealed class SwapCoordinator : ILiveSwapService
{
    private readonly Host _host;
    private UpdateManifest _running;
    private SwapRunner? _runner;
    private Action<string>? _refused;
    private bool _unloadAtFrameEnd;
    private long _requestedAt;

    private SwapCoordinator(Host host, UpdateManifest running)
    {
        _host = host;
        _running = running;
        host.FrameEnded += OnFrameEnded;
    }

    /// <summary>The game has started with <paramref name="running"/>: from now on it may ask for swaps.</summary>
    public static void Install(UpdateManifest? running)
    {
        if (running is null)
            return;
        if (LiveSwap.Service is SwapCoordinator coordinator)
            coordinator._running = running;
        else
            LiveSwap.Service = new SwapCoordinator(Host.Current, running);
    }

    public string? State { get; private set; }

    public string? Failure { get; private set; }

    public int RunningVersion => _running.Version;

    public bool IsSwapping { get; private set; }

    /// <summary>The load context of the module the last swap unloaded, which empties once it is collected.</summary>
    internal WeakReference? LastUnloaded { get; private set; }

    /// <summary>How long the last swap took, from the request to the end of the next root's first frame.</summary>
    internal TimeSpan LastSwapTime { get; private set; }

    public void Request(string state, Action<string>? refused)
    {
        if (IsSwapping)
        {
            refused?.Invoke("A swap is already under way; the version it starts may ask again.");
            return;
        }
        IsSwapping = true;
        _refused = refused;
        _requestedAt = Stopwatch.GetTimestamp();
        Runner.StartRoutine(Swap(state));
    }

    private SwapRunner Runner
    {
        get
        {
            if (_runner is { Exists: true } runner)
                return runner;
            var obj = new SceneObject("LiveSwap");
            obj.KeepAcrossSceneChanges();
            return _runner = obj.AddComponent<SwapRunner>();
        }
    }

    private IEnumerator Swap(string state)
    {
        var update = new AssetBundleUpdate(Const.updateUrl, App.ContentPath) { FallbackAddresses = [.. Const.UpdateUrls().Skip(1)] };
        UpdateManifest? offered = null;
        string? error = null;
        yield return AssetBundleUpdate.TryLoadConfig(update.RemoteAssetBundleConfig, (e, m) => (error, offered) = (e, m));
        if (Refusal(offered, error) is { } refusal)
        {
            EngineLog.Info($"No swap: {refusal}");
            IsSwapping = false;
            var refused = _refused;
            _refused = null;
            refused?.Invoke(refusal);
            yield break;
        }
        // A group the game is fetching, or the newer version downloading in the background, comes
        // in first: the next version then finds it in the cache. A paused one ends with the old version.
        yield return new WaitUntil(() => LiveContent.Current is not ({ IsDownloadingGroups: true } or { IsDownloadingUpdate: true }));
        // From here on the old version's code goes: nothing of it may be held.
        _refused = null;
        var old = _running;
        (State, Failure) = (state, null);
        EngineLog.Info($"Swapping from content version {old.Version} to {offered!.Version}.");
        yield return EndGame();

        Outcome? outcome = null;
        yield return StartVersion(update, e => update.Start(null, null, e), o => outcome = o);
        if (outcome is null)
        {
            Started("Swapped to content version {0} in {1:0} ms.");
            yield break;
        }

        EngineLog.Error($"The swap to content version {offered.Version} failed: {outcome.Problem}. Version {old.Version} is loaded again.");
        // A version that cannot start is not tried again; one that could not be fetched may be.
        if (outcome.VersionAtFault)
            LastGoodContent.FallBack(outcome.Problem);
        Failure = $"Content version {offered.Version} could not start ({outcome.Problem}); version {old.Version} runs again.";
        yield return EndGame();
        LastGoodContent.Begin(BootPasses.Cache, old);
        // As a boot of it would: what its boot loads, its groups again when the game asks.
        yield return StartVersion(update, e => update.LoadCachePackage(ContentGroups.BootPart(old), null, null, e), o => outcome = o);
        if (outcome is null)
        {
            Started("Content version {0} runs again, {1:0} ms after the swap was asked for.");
            yield break;
        }

        // Not even the old version starts from the cache: the boot screen takes over, and says why.
        EngineLog.Error($"Content version {old.Version} did not start again after the swap failed ({outcome.Problem}); the boot screen brings the content up to date.");
        yield return EndGame();
        (_running, IsSwapping) = (old, false);
        Scenes.Load(0);
    }

    private string? Refusal(UpdateManifest? offered, string? error)
    {
        if (offered is null)
            return $"The update server could not say whether a newer version exists: {error}";
        if (offered.Version <= _running.Version)
            return $"There is no newer version to swap to: version {_running.Version} runs, and the update server offers version {offered.Version}.";
        if (LastGoodContent.IsRefused(offered.Version))
            return $"Content version {offered.Version} failed to start before; it is not tried again until a newer one is published.";
        return null;
    }

    // The game's scenes (the main scene is loaded afresh) and kept objects go at the end of this
    // frame, its module and bundles right after; the routine goes on in the next frame.
    private IEnumerator EndGame()
    {
        foreach (var kept in _host.Scenes.KeptObjects.ToArray())
        {
            if (kept != Runner.SceneObject)
                SceneObject.Destroy(kept);
        }
        Scenes.Load(1);
        _unloadAtFrameEnd = true;
        yield return null;
    }

    // At the end of a frame nothing iterates the host's routines or systems, which the module's unloading edits.
    private void OnFrameEnded()
    {
        if (!_unloadAtFrameEnd)
            return;
        _unloadAtFrameEnd = false;
        HUResources.RemoveAllAssetBundle(true);
        LastUnloaded = HotUpdate.UnloadLogicModule() ?? LastUnloaded;
    }

    // Loads a version with one pass and makes its root; the outcome is null once the root's first
    // frame has run, else why the version did not start.
    private IEnumerator StartVersion(AssetBundleUpdate update, Func<Action<string>, IEnumerator> pass, Action<Outcome?> done)
    {
        string? error = null;
        update.TryContinue = null;
        var loading = Runner.StartRoutine(pass(e =>
        {
            error ??= e;
            update.TryContinue = static () => false;
        }));
        yield return new WaitUntil(() => error is not null || !loading.IsRunning);
        if (error is not null)
        {
            loading.Stop();
            done(new Outcome(error, VersionAtFault: false));
            yield break;
        }
        if ((HotUpdate.HandoverProblem() ?? HotUpdate.LoadLogicModule(HUResources.Backup())) is { } problem)
        {
            done(new Outcome(problem, VersionAtFault: true));
            yield break;
        }
        // The new root reads the version it is from its first frame.
        _running = LastGoodContent.Loading ?? _running;
        LiveContent.Register(_running);
        string? failed = null;
        bool started = false;
        HotUpdate.MakeRoot(HandoverGuard.Watch(p => failed ??= p, () =>
        {
            started = true;
            LastSwapTime = Stopwatch.GetElapsedTime(_requestedAt);
        }));
        yield return new WaitUntil(() => failed is not null || started);
        done(failed is null ? null : new Outcome(failed, VersionAtFault: true));
    }

    private void Started(string done)
    {
        LastGoodContent.HandedOver();
        IsSwapping = false;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, done, _running.Version, LastSwapTime.TotalMilliseconds));
        // The old version's code and content are garbage now: collected, and the memory handed back.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private sealed record Outcome(string Problem, bool VersionAtFault);

    private sealed class SwapRunner : Behaviour;
}
