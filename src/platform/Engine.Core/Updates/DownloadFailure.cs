namespace Engine.Core;

/// <summary>Why a <see cref="IContentDownload"/> failed, so the game can say what to do.</summary>
public enum DownloadFailure
{
    None,

    /// <summary>The update server could not be reached, or answered an error: try again later.</summary>
    Network,

    /// <summary>The disk has no room for it: free some space, then ask again.</summary>
    DiskSpace,

    /// <summary>What came is not what the manifest names (damaged on the way, or the server's files changed): ask again, or check for a newer version.</summary>
    Hash,
}
