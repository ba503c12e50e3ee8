namespace Engine.Core;

/// <summary>
/// A download of content running in the background: its progress, read at any time on the main
/// thread, and its answer once it has ended. Nothing of it runs on the main thread while it transfers.
/// </summary>
public interface IContentDownload
{
    /// <summary>The group's name, or "version N" for a newer version.</summary>
    string Name { get; }

    /// <summary>
    /// The bytes it fetches: what it had to fetch when it started (what the cache and cut downloads
    /// held already not counted), less, once a bundle's delta knows the chunks it lacks, what that
    /// takes from the cached older version. So it can fall while the download runs.
    /// </summary>
    long TotalBytes { get; }

    /// <summary>The bytes fetched so far, up to <see cref="TotalBytes"/>.</summary>
    long ReceivedBytes { get; }

    /// <summary>The rate over the last half second or so, in bytes a second; 0 while paused.</summary>
    long BytesPerSecond { get; }

    /// <summary>The seconds left at the current rate; -1 while no rate is known.</summary>
    double SecondsLeft { get; }

    DownloadState State { get; }

    /// <summary>Why it failed; <see cref="DownloadFailure.None"/> unless <see cref="State"/> is <see cref="DownloadState.Failed"/>.</summary>
    DownloadFailure Failure { get; }

    /// <summary>What failed, as a sentence for the player or the log; null unless it failed.</summary>
    string? Error { get; }

    /// <summary>Whether it has ended: done, failed or cancelled.</summary>
    bool IsFinished { get; }

    /// <summary>Calls <paramref name="answer"/> on the main thread once it has ended (on the next frame when it has already).</summary>
    void WhenFinished(Action<IContentDownload> answer);

    /// <summary>Stops the transfer, keeping what has come; <see cref="Resume"/> goes on from there.</summary>
    void Pause();

    void Resume();

    /// <summary>Stops it for good; what has come is kept, so asking again later goes on from there.</summary>
    void Cancel();
}
