using System.Globalization;
using Engine.Bundles;
using Engine.Core;
using Settings;
using EngineLog = Engine.Core.Log;

/// <summary>
/// The content version that last handed over to the game, and the way back to it. Its manifest is
/// kept in the preference store and its bundles in the bundle cache until a newer version has
/// handed over. When a new version's logic module does not load or its entry point throws, that
/// version is refused and the boot runs again from the cache with the last good one.
/// </summary>
internal static class LastGoodContent
{
    public const string ManifestKey = "LastGoodVersion";
    public const string RefusedKey = "RefusedVersion";
    private const string CachedManifestKey = Delivery.ManifestPreferenceKey;

    /// <summary>The manifest of the pass that ran last: what the hand-over about to happen starts.</summary>
    public static UpdateManifest? Loading { get; private set; }

    /// <summary>Every pass the boots of this process have run, a fall-back's first attempt included.</summary>
    public static BootPasses PassesRun { get; private set; }

    /// <summary>A pass starts loading <paramref name="manifest"/>.</summary>
    public static void Begin(BootPasses pass, UpdateManifest manifest)
    {
        Loading = manifest;
        PassesRun |= pass;
    }

    /// <summary>After a fall-back, the version that did not start and the one in use, for the boot screen to say; null when there was none.</summary>
    public static (int Failed, int Good)? Notice { get; private set; }

    /// <summary>The last good manifest when every bundle a boot loads of it is still in the cache; else null.</summary>
    public static UpdateManifest? Available()
    {
        if (Stored() is not { } manifest)
            return null;
        var cache = BundleCache.Current;
        return ContentGroups.BootPart(manifest).Items is { Count: > 0 } items && items.Values.All(i => i.GetHash().IsValid && cache.IsCached(i.Name, i.GetHash())) ? manifest : null;
    }

    /// <summary>Tells the cache to keep the last good version's bundles while newer ones come in.</summary>
    public static void KeepInCache() => BundleCache.Current.KeepVersions(CachedBundles(Stored()));

    /// <summary>
    /// The manifest a boot should load instead of <paramref name="remote"/>: the last good one when
    /// the remote version is one that failed to start before, else the remote one itself.
    /// </summary>
    public static UpdateManifest Instead(UpdateManifest remote)
    {
        if (remote.Version > Refused() || Available() is not { } good || good.Version == remote.Version)
            return remote;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Content version {0} failed to start before; version {1}, the last that did, is loaded.", remote.Version, good.Version));
        Notice ??= (remote.Version, good.Version);
        Preferences.SetString(CachedManifestKey, ManifestText.Write(good));
        return good;
    }

    /// <summary>
    /// The hand-over of <see cref="Loading"/> failed: refuses that version and makes the last good
    /// one the cached manifest, so the next boot loads it from the cache. False when there is no
    /// last good version to go back to.
    /// </summary>
    public static bool FallBack(string problem)
    {
        if (Loading is not { } failed || Available() is not { } good || good.Version == failed.Version)
            return false;
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Content version {0} failed to start ({1}); going back to version {2}, the last that did.", failed.Version, problem, good.Version));
        Preferences.SetString(RefusedKey, failed.Version.ToString(CultureInfo.InvariantCulture));
        Preferences.SetString(CachedManifestKey, ManifestText.Write(good));
        Notice = (failed.Version, good.Version);
        return true;
    }

    /// <summary>The hand-over of <see cref="Loading"/> worked: it becomes the last good version, and older bundles may go.</summary>
    public static void HandedOver()
    {
        Notice = null;
        if (Loading is not { Items: not null } good)
            return;
        Preferences.SetString(ManifestKey, ManifestText.Write(good));
        var cache = BundleCache.Current;
        var bundles = CachedBundles(good);
        cache.KeepVersions(bundles);
        foreach (var bundle in bundles)
            cache.ClearOtherCachedVersions(bundle.Name, bundle.Hash);
    }

    // The manifest's bundles as the cache names them. A plain loop: a query over this struct was
    // compiled when first run, some 3 ms of the first hand-over.
    private static CachedBundle[] CachedBundles(UpdateManifest? manifest)
    {
        if (manifest?.Items is not { } items)
            return [];
        var bundles = new CachedBundle[items.Count];
        int i = 0;
        foreach (var item in items.Values)
            bundles[i++] = new CachedBundle(item.Name, item.GetHash());
        return bundles;
    }

    // An unreadable record counts as none: there is then nothing to go back to.
    private static UpdateManifest? Stored()
    {
        var text = Preferences.GetString(ManifestKey, "");
        try
        {
            return text.Length == 0 ? null : ManifestText.Read(text);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>Whether this version failed to start before, so it is not tried again.</summary>
    public static bool IsRefused(int version) => version <= Refused();

    /// <summary>The newest version that failed to start here; int.MinValue when none did.</summary>
    internal static int Refused() =>
        int.TryParse(Preferences.GetString(RefusedKey, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int version) ? version : int.MinValue;

}
