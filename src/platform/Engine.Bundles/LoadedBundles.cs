using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Bundles;

/// <summary>
/// The bundles loaded under each host, so that an {"asset": "ui_p/icon"} value in a template or
/// scene finds its asset in the loaded bundle its first element names. Give <see cref="Resolve"/>
/// to a <see cref="TemplateReader"/> as its asset resolver for files that are not in a bundle.
/// </summary>
public static class LoadedBundles
{
    private static readonly ConditionalWeakTable<object, List<Bundle>> s_byHost = new();
    private static readonly object s_noHost = new();

    internal static object Add(Bundle bundle)
    {
        object owner = (object?)Host.CurrentOrNull ?? s_noHost;
        var list = s_byHost.GetOrCreateValue(owner);
        lock (list)
            list.Add(bundle);
        return owner;
    }

    internal static void Remove(object? owner, Bundle bundle)
    {
        if (owner is not null && s_byHost.TryGetValue(owner, out var list))
        {
            lock (list)
                list.Remove(bundle);
        }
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
        if (!s_byHost.TryGetValue(owner, out var list))
            return null;
        Bundle? bundle;
        lock (list)
            bundle = list.LastOrDefault(b => string.Equals(b.Name, bundleName, StringComparison.OrdinalIgnoreCase));
        return bundle?.LoadAsset(normalized, type);
    }
}
