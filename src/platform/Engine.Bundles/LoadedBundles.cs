using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Bundles;

/// <summary>
/// The bundles loaded under each host, so that an {"asset": "ui_p/icon"} value in a template or
/// scene finds its asset in the loaded bundle its first element names (the one loaded last, when
/// several share the name). Give <see cref="Resolve"/> to a <see cref="TemplateReader"/> as its
/// asset resolver for files that are not in a bundle.
/// </summary>
public static class LoadedBundles
{
    // Bundles load on many threads at once (the cache pass reads ahead), so no one lock is shared;
    // each bundle keeps the number of its load, which orders them.
    private static readonly ConditionalWeakTable<object, ConcurrentDictionary<Bundle, long>> s_byHost = new();
    private static readonly object s_noHost = new();
    private static long s_loads;

    internal static object Add(Bundle bundle)
    {
        object owner = (object?)Host.CurrentOrNull ?? s_noHost;
        s_byHost.GetOrCreateValue(owner)[bundle] = Interlocked.Increment(ref s_loads);
        return owner;
    }

    internal static void Remove(object? owner, Bundle bundle)
    {
        if (owner is not null && s_byHost.TryGetValue(owner, out var loaded))
            loaded.TryRemove(bundle, out _);
    }

    /// <summary>The asset of the type named by a path whose first element is a loaded bundle's name, or null.</summary>
    public static object? Resolve(string path, Type type)
    {
        if (!typeof(Asset).IsAssignableFrom(type))
            return null;
        var normalized = path.Replace('\\', '/');
        int slash = normalized.IndexOf('/');
        var bundleName = slash < 0 ? normalized : normalized[..slash];
        object owner = (object?)Host.CurrentOrNull ?? s_noHost;
        if (!s_byHost.TryGetValue(owner, out var loaded))
            return null;
        Bundle? bundle = null;
        long latest = long.MinValue;
        foreach (var (candidate, load) in loaded)
        {
            if (load > latest && string.Equals(candidate.Name, bundleName, StringComparison.OrdinalIgnoreCase))
                (bundle, latest) = (candidate, load);
        }
        return bundle?.LoadAsset(normalized, type);
    }
}
