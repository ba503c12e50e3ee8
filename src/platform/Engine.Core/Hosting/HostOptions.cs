using System.Collections.ObjectModel;

namespace Engine.Core;

/// <summary>What a host is made with. Tests give every host a temporary data folder.</summary>
public sealed record HostOptions
{
    /// <summary>The user data folder: the preference store and the caches live here.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The shipped content folder.</summary>
    public string ContentFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>The built-in resources folder; null for none.</summary>
    public string? ResourcesFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public string Version { get; init; } = "1.0.0";

    public AppPlatform Platform { get; init; } = CurrentPlatform();

    public DeviceInfo? Device { get; init; }

    public IReadOnlyList<SceneDefinition> BuildList { get; init; } = [];

    /// <summary>The clock; a headless host defaults to a <see cref="ManualClock"/>.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Write log lines to the console as well as to <see cref="Host.LogRecords"/>.</summary>
    public bool ConsoleLog { get; init; } = true;

    /// <summary>A file that log lines are written to as well, rotated by size (<see cref="LogFileSink"/>); null for none.</summary>
    public string? LogFile { get; init; }

    /// <summary>How many of the latest log lines <see cref="Host.LogRecords"/> keeps.</summary>
    public int LogLinesKept { get; init; } = MemoryLogSink.DefaultCapacity;

    /// <summary>
    /// How long into a frame routines whose awaited work (a request, say) ends after they were
    /// resumed may still go on in that frame; zero resumes every routine once a frame and no more.
    /// A host that paces its frames allows more when the frame has more to spare.
    /// </summary>
    public TimeSpan RoutineBudget { get; init; } = TimeSpan.FromMilliseconds(8);

    /// <summary>Seed of the shared random generator; null for a seed from the clock.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>The program's settings by name, read by the scripts through the host. Names are case-insensitive.</summary>
    public IReadOnlyDictionary<string, string> Settings
    {
        get;
        init => field = value is Dictionary<string, string> { Comparer: var c } && c == StringComparer.OrdinalIgnoreCase
            ? value
            : new Dictionary<string, string>(value, StringComparer.OrdinalIgnoreCase);
    } = NoSettings;

    /// <summary>No settings: every reader takes its default.</summary>
    public static IReadOnlyDictionary<string, string> NoSettings { get; } =
        new ReadOnlyDictionary<string, string>(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase));

    /// <summary>The platform of the machine this process runs on.</summary>
    public static AppPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? AppPlatform.Windows
        : OperatingSystem.IsMacOS() ? AppPlatform.MacOS
        : OperatingSystem.IsAndroid() ? AppPlatform.Android
        : AppPlatform.Linux;
}
