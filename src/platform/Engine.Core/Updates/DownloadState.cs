namespace Engine.Core;

/// <summary>Where a <see cref="IContentDownload"/> is.</summary>
public enum DownloadState
{
    Running,
    Paused,
    Done,
    Failed,
    Cancelled,
}
