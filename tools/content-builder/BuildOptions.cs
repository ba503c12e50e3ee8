using Engine.Bundles;

namespace ContentBuilder;

/// <summary>What <see cref="Builder.Build"/> turns into what.</summary>
public sealed record BuildOptions
{
    /// <summary>The content source: one folder per bundle ("ui_p/", "scripts_p/"...).</summary>
    public required string SourceFolder { get; init; }

    /// <summary>Where "UpdateManifest.txt", its signature and the "AssetBundles" folder are written.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>
    /// The content generation written as the manifest's "Version"; a larger number is newer. Null
    /// for one more than the newest of the build already in <see cref="OutputFolder"/> and the
    /// content published under <see cref="PublishRoot"/> (1 for the first).
    /// </summary>
    public int? ManifestVersion { get; init; }

    /// <summary>
    /// A static server's root that builds are published into (see <see cref="ContentPublisher"/>);
    /// the build must be newer than everything published there for <see cref="App"/>, whatever the
    /// app version. Null to look only at <see cref="OutputFolder"/>.
    /// </summary>
    public string? PublishRoot { get; init; }

    /// <summary>The app's folder name under the publish root's "download/".</summary>
    public string App { get; init; } = PublishOptions.DefaultApp;

    /// <summary>
    /// How asset payloads are packed; images stay stored. LZ4 by default: it decodes at memory
    /// speed, where Brotli makes smaller files but costs more time at every load.
    /// </summary>
    public PayloadCodec Compression { get; init; } = PayloadCodec.Lz4;

    /// <summary>
    /// A logic module whose components the templates may name, besides the ".dll" files of the
    /// source; null for none.
    /// </summary>
    public string? LogicModule { get; init; }

    /// <summary>
    /// Whether templates, scenes and logic modules are checked as the shell will load them. Only
    /// tests that make broken content on purpose (to see the shell cope with it) turn this off.
    /// </summary>
    public bool CheckComponents { get; init; } = true;

    /// <summary>The signing key file; made on first use. Null for the developer key in the user's config folder.</summary>
    public string? KeyFile { get; init; }

    /// <summary>Told about each step as the build goes.</summary>
    public Action<BuildProgress>? Progress { get; init; }
}
