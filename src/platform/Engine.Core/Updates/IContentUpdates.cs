namespace Engine.Core;

/// <summary>
/// What a running game asks of its content: groups of bundles fetched when it wants them, and
/// newer versions checked for and downloaded in the background while it plays. The shell makes
/// it at the hand-over; the game reaches it through <see cref="ContentUpdates.Current"/>. Every
/// member is for the main thread; answers come on it too.
/// </summary>
public interface IContentUpdates
{
    /// <summary>The content version the game runs.</summary>
    int Version { get; }

    /// <summary>The groups of the running version, in the order of its manifest; the boot group, always loaded, is not one of them.</summary>
    IReadOnlyList<string> Groups { get; }

    /// <summary>Whether every bundle of the group is in the bundle cache. Throws <see cref="ArgumentException"/> for a name not in <see cref="Groups"/>.</summary>
    bool IsPresent(string group);

    /// <summary>The bytes a download of the group would fetch now; 0 when it is present. Throws <see cref="ArgumentException"/> for a name not in <see cref="Groups"/>.</summary>
    long BytesToFetch(string group);

    /// <summary>
    /// Fetches what the group lacks and registers its bundles, so the registry loads their assets
    /// as any other. Asked again while it runs, the same download; once it has ended, a new one
    /// (at once done for a group that is present, and resuming what a cut or cancelled one left).
    /// Throws <see cref="ArgumentException"/> for a name not in <see cref="Groups"/>.
    /// </summary>
    IContentDownload Download(string group);

    /// <summary>Asks the update server whether it has a version newer than the running one and any staged one.</summary>
    IUpdateCheck Check();

    /// <summary>
    /// Downloads the newer version a finished <paramref name="check"/> found, in the background,
    /// beside the running one: what its boot loads, and the groups present now. Once it is done
    /// the version is staged (<see cref="StagedVersion"/>). Throws <see cref="InvalidOperationException"/>
    /// for a check that has not found one.
    /// </summary>
    IContentDownload DownloadUpdate(IUpdateCheck check);

    /// <summary>The version a background download made ready; 0 when none is.</summary>
    int StagedVersion { get; }
}
