using System.Globalization;
using Engine.Bundles;
using Engine.Core;
using Settings;

/// <summary>
/// The running content's <see cref="IContentUpdates"/>: its groups fetched on demand from the
/// update server and registered, and newer versions checked for (by the game, or every few
/// minutes by the setting) and downloaded beside it into a <see cref="StagedVersion"/>. Made at
/// each hand-over for the content that starts.
/// </summary>
internal sealed class LiveContent : IContentUpdates
{
    /// <summary>The setting of how many minutes pass between checks for a newer version while the game runs; 0 (the default) for none.</summary>
    public const string CheckMinutesSetting = "update.check-minutes";

    private readonly IReadOnlyList<string> _servers;
    private readonly Dictionary<string, BundleDownload> _groups = new(StringComparer.Ordinal);
    private readonly int _atOnce = AssetBundleUpdate.DownloadsAtOnce;
    private (int Version, BundleDownload Download)? _update;
    private UpdateCheck? _periodic;
    private double _nextCheck = double.PositiveInfinity;
    private Action? _tick;

    private LiveContent(UpdateManifest running, IReadOnlyList<string> servers)
    {
        Running = running;
        _servers = servers;
        Groups = ContentGroups.Names(running);
    }

    /// <summary>The one registered for the running host, or null before the hand-over.</summary>
    public static LiveContent? Current => ContentUpdates.CurrentOrNull as LiveContent;

    /// <summary>
    /// Makes and registers the one for <paramref name="running"/>, the content about to start (at
    /// the hand-over, and at each swap); <paramref name="servers"/> are the update servers as the
    /// boot takes them, the first for the groups, by default those the boot uses.
    /// </summary>
    public static LiveContent Register(UpdateManifest running, IReadOnlyList<string>? servers = null)
    {
        servers ??= [Const.updateUrl, .. Const.UpdateUrls().Skip(1)];
        var previous = Current;
        // A staged version is carried over while it is newer and its files are still there.
        var live = new LiveContent(running, servers)
        {
            Staged = previous?.Staged is { } staged && staged.Version > running.Version && staged.Bundles.All(BundleCache.Current.IsCached) ? staged : null,
        };
        previous?.Retire();
        ContentUpdates.Register(live);
        live.CheckEvery(Host.CurrentSettings.GetInt(CheckMinutesSetting, 0));
        return live;
    }

    /// <summary>The manifest of the running content.</summary>
    public UpdateManifest Running { get; }

    /// <summary>The newer version a background download made ready, or null.</summary>
    public StagedVersion? Staged { get; private set; }

    public int Version => Running.Version;

    public IReadOnlyList<string> Groups { get; }

    public int StagedVersion => Staged?.Version ?? 0;

    /// <summary>Whether a group of the running version is coming in (not paused): a swap waits for it.</summary>
    public bool IsDownloadingGroups => _groups.Values.Any(d => !d.HasEnded && d.State == DownloadState.Running);

    /// <summary>Whether a newer version is being downloaded (and not paused).</summary>
    public bool IsDownloadingUpdate => _update is { Download: { HasEnded: false, State: DownloadState.Running } };

    public bool IsPresent(string group) => GroupItems(group).All(IsCached);

    public long BytesToFetch(string group) => DiskSpace.ToDownloadEach(BundleCache.Current, GroupItems(group)).Values.Sum();

    public IContentDownload Download(string group)
    {
        var items = GroupItems(group);
        // Asked again: the download under way, or the one that brought it when it is still registered.
        if (_groups.TryGetValue(group, out var known) && (!known.HasEnded || (known.State == DownloadState.Done && items.All(i => HUResources.Contains(i.Name)))))
            return known;
        var download = new BundleDownload(group, BundleUrl(), items, _atOnce, stage: false, bundles =>
        {
            foreach (var bundle in bundles)
                HUResources.AddAssetBundle(bundle);
        }, known);
        _groups[group] = download;
        return download.Start();
    }

    public IUpdateCheck Check() =>
        UpdateCheck.Start(_servers, Math.Max(Math.Max(Version, StagedVersion), LastGoodContent.Refused()), ToStage);

    public IContentDownload DownloadUpdate(IUpdateCheck check)
    {
        if (check is not UpdateCheck { IsFinished: true, Manifest: { } manifest } found)
            throw new InvalidOperationException("Download a newer version once a finished check has found one (its NewerVersion is above 0).");
        if (_update is { } current && current.Version == manifest.Version && current.Download.State != DownloadState.Failed && current.Download.State != DownloadState.Cancelled)
            return current.Download;
        if (manifest.Version <= StagedVersion)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Version {0} is staged already; version {1} is not newer.", StagedVersion, manifest.Version));
        _update?.Download.Cancel();
        var items = ToStage(manifest);
        var download = new BundleDownload(string.Format(CultureInfo.InvariantCulture, "version {0}", manifest.Version), found.BundleUrl, items, _atOnce, stage: true, _ =>
        {
            // A version staged meanwhile by another download may be newer: never go back from it.
            if (manifest.Version <= StagedVersion)
                return;
            Staged = new StagedVersion(manifest, [.. items.Select(i => new CachedBundle(i.Name, i.GetHash()))]);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Content version {0} is staged beside the running version {1}.", manifest.Version, Version));
        }, _update?.Download);
        _update = (manifest.Version, download);
        return download.Start();
    }

    // What a newer version needs ready: what its boot loads, and the groups present now, so the
    // player keeps them.
    private List<UpdateItem> ToStage(UpdateManifest manifest)
    {
        var present = Groups.Where(IsPresent).ToHashSet(StringComparer.Ordinal);
        return [.. (manifest.Items?.Values ?? Enumerable.Empty<UpdateItem>()).Where(i => i.Group.Length == 0 || present.Contains(i.Group))];
    }

    private List<UpdateItem> GroupItems(string group)
    {
        ArgumentNullException.ThrowIfNull(group);
        var items = ContentGroups.Items(Running, group);
        if (items.Count == 0)
        {
            var known = Groups.Count == 0 ? "it has none" : "it has " + string.Join(", ", Groups.Select(g => $"'{g}'"));
            throw new ArgumentException($"The content version {Version} has no group '{group}' ({known}; names match exactly). Put the bundles in the group in the content's groups.json.", nameof(group));
        }
        return items;
    }

    private static bool IsCached(UpdateItem item) => BundleCache.Current.IsCached(item.Name, item.GetHash());

    private string BundleUrl() => new AssetBundleUpdate(_servers[0], App.ContentPath).RemoteAssetBundle;

    // A frame compares the clock, nothing more; the check and any download run on workers.
    private void CheckEvery(int minutes)
    {
        if (minutes <= 0)
            return;
        var host = Host.Current;
        double interval = minutes * 60.0;
        _nextCheck = host.Time.RealTimeSinceStartup + interval;
        _tick = () =>
        {
            double now = host.Time.RealTimeSinceStartup;
            if (now < _nextCheck || _periodic is { IsFinished: false })
                return;
            _nextCheck = now + interval;
            _periodic = (UpdateCheck)Check();
            _periodic.WhenFinished(check =>
            {
                if (check.NewerVersion > 0 && ContentUpdates.CurrentOrNull == this)
                    DownloadUpdate(check);
            });
        };
        host.FrameEnded += _tick;
    }

    // Another version starts: this one's downloads and checks end, holding nothing of the game
    // that asked for them; a later ask goes on from what they fetched.
    private void Retire()
    {
        if (_tick is not null)
            Host.Current.FrameEnded -= _tick;
        _tick = null;
        foreach (var download in _groups.Values)
            download.Abandon();
        _update?.Download.Abandon();
    }
}
