using System.Globalization;
using System.Text.Json;
using Engine.Bundles;
using Engine.Core;
using Settings;
using EngineLog = Engine.Core.Log;

namespace Shell;

/// <summary>
/// Once the game has started, one plain-language line about the boot: which content
/// version, from where, how many bundles and bytes came from the server, and how long it took.
/// The team's own lines ("Load From Remote", "local cache"...) stay as they are; this one is for
/// everyone else.
/// </summary>
internal sealed class BootSummary
{
    private const string CachedManifestKey = Delivery.ManifestPreferenceKey;

    private readonly Host _host;
    private readonly string _heldText;

    // Only the text is kept: it is read when a download needs it, after the game has started.
    private BootSummary(Host host)
    {
        _host = host;
        _heldText = Preferences.GetString(CachedManifestKey, "");
        HotUpdate.HandedOver += OnHandedOver;
    }

    /// <summary>Called before the boot starts, to remember what the device held; the line comes with the hand-over.</summary>
    public static void LogAfterHandover(Host host) => _ = new BootSummary(host);

    private void OnHandedOver()
    {
        HotUpdate.HandedOver -= OnHandedOver;
        EngineLog.Info(Describe());
    }

    private string Describe()
    {
        // The content that has just started, as the boot loaded it (the cached manifest holds its text).
        var now = LastGoodContent.Loading;
        var items = now?.Items?.Values.ToList() ?? [];
        var seconds = _host.Time.RealTimeSinceStartup.ToString("0.0", CultureInfo.InvariantCulture);
        var version = now is null ? "" : $" {now.Version}";
        // Asked of the boot, not of the kept log lines: a boot of many bundles pushes its first lines out.
        var passes = LastGoodContent.PassesRun;
        if (passes.HasFlag(BootPasses.Remote))
        {
            var before = Held();
            var fetched = items.Where(i => !before.TryGetValue(i.Name, out var hash) || hash != i.Hash).ToList();
            return $"Boot summary: content version{version} from the update server {Const.updateUrl}: {fetched.Count} of {items.Count} bundles downloaded "
                + $"({Bytes(fetched.Sum(i => i.Size))}), the rest already on the device; the game started after {seconds} s.";
        }
        var from = passes.HasFlag(BootPasses.Cache) ? "the bundle cache" : "the app's content folder";
        return $"Boot summary: content version{version} from {from} ({items.Count} bundles, {Bytes(items.Sum(i => i.Size))}); nothing downloaded; the game started after {seconds} s.";
    }

    private static string Bytes(long count) => count < 1024
        ? $"{count} bytes"
        : count < 1024 * 1024
            ? string.Create(CultureInfo.InvariantCulture, $"{count / 1024.0:0.0} KB")
            : string.Create(CultureInfo.InvariantCulture, $"{count / (1024.0 * 1024):0.0} MB");

    // The bundles the device held before the boot, by name: the cached manifest's, else the shipped one's.
    private Dictionary<string, string> Held()
    {
        var held = Manifest(_heldText) ?? Manifest(ReadShipped(_host.Options.ContentFolder));
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (_, item) in held?.Items ?? [])
            hashes[item.Name] = item.Hash;
        return hashes;
    }

    private static string ReadShipped(string contentFolder)
    {
        try
        {
            return File.ReadAllText(ContentLayout.ManifestPath(contentFolder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static ManifestDocument? Manifest(string text)
    {
        if (text.Length == 0)
            return null;
        try
        {
            return ManifestDocument.Read(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
