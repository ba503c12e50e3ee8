using System.Text.RegularExpressions;
using ContentBuilder;
using Engine.Testing;

namespace Shell.Tests;

/// <summary>
/// The showcase's content as a team ships and publishes it: generation 1 built to ship with the
/// app, and generations built from a source (the content with the update laid over it) and
/// published under a static server's root for app version 1.0.0.
/// </summary>
internal sealed partial class ShowcaseReleases
{
    private readonly TempFolder _folder;
    private readonly string _key;

    public ShowcaseReleases(TempFolder folder)
    {
        _folder = folder;
        _key = folder.Combine("signing.pem");
        var showcase = Path.Combine(ShellProcess.OutputFolder, "Showcase");
        Shipped = folder.Combine("shipped");
        PublicKey = Builder.Build(new BuildOptions { SourceFolder = Path.Combine(showcase, "content"), OutputFolder = Shipped, ManifestVersion = 1, KeyFile = _key }).PublicKey;
        Source = folder.Combine("source");
        StaticServerBootTests.CopyInto(Path.Combine(showcase, "content"), Source);
        StaticServerBootTests.CopyInto(Path.Combine(showcase, "update"), Source);
    }

    /// <summary>The content folder the app ships with (generation 1).</summary>
    public string Shipped { get; }

    /// <summary>The source the published generations are built from; change it between them.</summary>
    public string Source { get; }

    /// <summary>The static server's root.</summary>
    public string Root => _folder.Combine("www");

    /// <summary>The folder an update server serves the app's versions from.</summary>
    public string AppFolder => _folder.Combine("www", "download", "orbweald");

    /// <summary>The key every generation is signed with, for the shell's manifest-public-key.</summary>
    public string PublicKey { get; }

    /// <summary>An unattended boot of the shipped content with its own servers off, on the data folder and the update server given.</summary>
    public string[] UnattendedBoot(string dataFolder, params string[] updateServer) =>
        ["--headless", "--quit-after-handover", "--data", dataFolder, "--embedded-servers", "false", "--content", Shipped,
            "--manifest-public-key", PublicKey, "--game-server.port", "9", .. updateServer];

    /// <summary>The update server as a team runs it over <see cref="AppFolder"/>, and the base address it serves at.</summary>
    public async Task<(ProgramProcess Server, string BaseUrl)> ServeAsync(TimeSpan limit, params string[] extra)
    {
        var server = ProgramProcess.Start(Path.Combine(ShellProcess.OutputFolder, "update-server.dll"), ["--root", AppFolder, "--port", "0", .. extra]);
        var serving = await server.WaitForLine("Serving ", limit);
        if (serving is null)
        {
            server.Dispose();
            throw new TimeoutException("The update server did not start:\n" + server.Output + server.Errors);
        }
        return (server, ServedAt().Match(serving.Value.Line).Value);
    }

    /// <summary>Builds the source as <paramref name="generation"/> and publishes it.</summary>
    public void Publish(int generation)
    {
        var build = _folder.Combine($"build{generation}");
        Builder.Build(new BuildOptions { SourceFolder = Source, OutputFolder = build, ManifestVersion = generation, KeyFile = _key });
        ContentPublisher.Publish(new PublishOptions { BuildFolder = build, Root = Root, Version = "1.0.0" });
    }

    [GeneratedRegex(@"https?://\S+/download/orbweald")]
    private static partial Regex ServedAt();
}
