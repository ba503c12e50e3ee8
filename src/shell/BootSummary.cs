using System.Globalization;
using Engine.Core;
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
    private readonly Host _host;

    private BootSummary(Host host)
    {
        _host = host;
        HotUpdate.HandedOver += OnHandedOver;
    }

    /// <summary>Called before the boot starts; the line comes with the hand-over.</summary>
    public static void LogAfterHandover(Host host) => _ = new BootSummary(host);

    private void OnHandedOver()
    {
        HotUpdate.HandedOver -= OnHandedOver;
        EngineLog.Info(Describe());
    }

    private string Describe()
    {
        // The content that has just started, as the boot loaded it.
        var now = LastGoodContent.Loading;
        var items = now?.Items?.Values.ToList() ?? [];
        var seconds = _host.Time.RealTimeSinceStartup.ToString("0.0", CultureInfo.InvariantCulture);
        var version = now is null ? "" : $" {now.Version}";
        // Asked of the boot, not of the kept log lines: a boot of many bundles pushes its first lines out.
        var passes = LastGoodContent.PassesRun;
        // Counted as they arrived: a manifest cannot tell what the cache held or lost.
        var (fetched, bytes) = (BootDownloads.Bundles, BootDownloads.Bytes);
        if (passes.HasFlag(BootPasses.Remote))
        {
            return $"Boot summary: content version{version} from the update server {Const.updateUrl}: {fetched} of {items.Count} bundles downloaded "
                + $"({Bytes(bytes)}), the rest already on the device; the game started after {seconds} s.";
        }
        var from = passes.HasFlag(BootPasses.Cache) ? "the bundle cache" : "the app's content folder";
        var downloaded = fetched == 0 ? "nothing downloaded" : $"{fetched} of them downloaded ({Bytes(bytes)})";
        return $"Boot summary: content version{version} from {from} ({items.Count} bundles, {Bytes(items.Sum(i => i.Size))}); {downloaded}; the game started after {seconds} s.";
    }

    private static string Bytes(long count) => count < 1024
        ? $"{count} bytes"
        : count < 1024 * 1024
            ? string.Create(CultureInfo.InvariantCulture, $"{count / 1024.0:0.0} KB")
            : string.Create(CultureInfo.InvariantCulture, $"{count / (1024.0 * 1024):0.0} MB");
}
