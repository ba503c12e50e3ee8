namespace ContentBuilder;

/// <summary>What <see cref="ContentPublisher.Publish"/> copies where.</summary>
public sealed record PublishOptions
{
    public const string DefaultApp = "orbweald";

    /// <summary>A folder written by <see cref="Builder.Build"/>.</summary>
    public required string BuildFolder { get; init; }

    /// <summary>The static server's root folder (what nginx's "root" or a CDN's origin serves).</summary>
    public required string Root { get; init; }

    /// <summary>The app version the content is for: the last element of the shell's update address.</summary>
    public required string Version { get; init; }

    /// <summary>The app's folder name under "download/".</summary>
    public string App { get; init; } = DefaultApp;

    /// <summary>Told about each file as it is copied.</summary>
    public Action<BuildProgress>? Progress { get; init; }
}
