/*
 * Ties the command line to the builder, the publisher and the signing keys. Each command has a
 * table of switches, and Run expects settings already checked against it; it then tests for
 * required switches, fills the options and prints the outcome. Success returns 0, while failures
 * leave as exceptions for the caller to report. Switches are looked up by their text, so a name in
 * a table and its uses in the methods below must change together.
 */
using Engine.Bundles;
using Settings;

namespace ContentBuilder;

/// <summary>The content builder's commands: their switches, and what each does with them.</summary>
public static class BuilderCommands
{
    /// <summary>
    /// The defaults named here are text for the reader; RunBuild and BuildOptions apply the values,
    /// so a changed default has to be changed there too.
    /// </summary>
    public static SwitchTable Build { get; } = new(
        new Switch("source", "the content source: one folder per bundle", "FOLDER"),
        new Switch("output", "where the bundles and the signed manifest are written", "FOLDER"),
        new Switch("manifest-version", "the content generation; must be newer than the build already in --output and the content published under --root", "N", "one more than the newest of those, or 1"),
        new Switch("root", "a static server's root that publish copies builds into; the build is newer than all content published there for --app", "FOLDER"),
        new Switch("app", "the app's folder under the root's download/", "NAME", PublishOptions.DefaultApp),
        new Switch("logic-module", "a logic module whose components the templates name, besides the .dll files of the source", "FILE"),
        new Switch("key", "the signing key file (make one with keygen)", "FILE", "the developer key, made on first use"),
        new Switch("compression", "how asset payloads are packed: lz4, brotli or none; images stay stored", "CODEC", "lz4"),
        new Switch("help", "show this text"));

    public static SwitchTable Publish { get; } = new(
        new Switch("build", "a folder written by build", "FOLDER"),
        new Switch("root", "the static server's root; the build lands in download/<app>/<version>/Android/", "FOLDER"),
        new Switch("version", "the app version the content is for", "V"),
        new Switch("app", "the app's folder under download/", "NAME", PublishOptions.DefaultApp),
        new Switch("help", "show this text"));

    public static SwitchTable Keygen { get; } = new(
        new Switch("key", "the key file to make; an existing one is never replaced", "FILE", "the developer key in the user's config folder"),
        new Switch("help", "show this text"));

    public static SwitchTable PublicKey { get; } = new(
        new Switch("key", "the signing key file", "FILE", "the developer key, made on first use"),
        new Switch("help", "show this text"));

    /// <summary>Runs a command whose switches were checked against its table; returns the exit code.</summary>
    public static int Run(string command, IReadOnlyDictionary<string, string> settings)
    {
        switch (command)
        {
            case "build":
                return RunBuild(settings);
            case "publish":
                // The output of build is the input of publish, so the folder given here is the one
                // that was build's --output.
                Require(settings, "publish", "build", "root", "version");
                var target = ContentPublisher.Publish(new PublishOptions
                {
                    BuildFolder = settings.GetString("build", ""),
                    Root = settings.GetString("root", ""),
                    Version = settings.GetString("version", ""),
                    App = settings.GetString("app", PublishOptions.DefaultApp),
                    Progress = Show,
                });
                Console.WriteLine($"Published to {target}.");
                return 0;
            case "keygen":
                // Without --key this passes null, which stands for the developer key. The path
                // that comes back is printed, so the user sees where the key went.
                var path = SigningKey.CreateNew(settings.GetValueOrDefault("key"));
                Console.WriteLine($"Made the signing key {path}. Keep it out of the repository; the shell checks with the key public-key prints.");
                return 0;
            // Takes public-key and also every name not matched above, so a new command needs its
            // own case before this one.
            default:
                // Without --key the developer key is made if there is none yet, so this command
                // can create a file. A key named with --key must already exist.
                using (var key = SigningKey.LoadOrCreate(ExistingKey(settings)))
                    Console.WriteLine(ManifestSignature.ExportPublicKey(key));
                return 0;
        }
    }

    private static int RunBuild(IReadOnlyDictionary<string, string> settings)
    {
        // Comes first, so that the fallback values for source and output below are never used.
        Require(settings, "build", "source", "output");
        // Switches left out become null where the builder has its own rule: no manifest version
        // means one more than the newest, no root means that only the output folder is compared.
        // The component check has no switch and keeps its default, on. An unknown compression name
        // throws before the build starts.
        var result = Builder.Build(new BuildOptions
        {
            SourceFolder = settings.GetString("source", ""),
            OutputFolder = settings.GetString("output", ""),
            ManifestVersion = settings.Has("manifest-version") ? settings.GetInt("manifest-version", 0) : null,
            PublishRoot = settings.GetValueOrDefault("root"),
            App = settings.GetString("app", PublishOptions.DefaultApp),
            LogicModule = settings.GetValueOrDefault("logic-module"),
            Compression = settings.GetString("compression", "lz4") switch
            {
                "lz4" => PayloadCodec.Lz4,
                "brotli" => PayloadCodec.Brotli,
                "none" => PayloadCodec.Stored,
                var other => throw new FormatException($"--compression '{other}' is not one of lz4, brotli, none."),
            },
            KeyFile = ExistingKey(settings),
            Progress = Show,
        });
        // Bundles are listed in load order, so whatever a bundle needs stands above it. Names are
        // padded to 24 characters and sizes aligned right in 10, to form columns.
        foreach (var b in result.Bundles)
            Console.WriteLine($"  {b.Name,-24} {b.Size,10} bytes  {b.Hash}  {b.AssetCount} entries{(b.Dependencies.Count > 0 ? "  needs " + string.Join(", ", b.Dependencies) : "")}");
        Console.WriteLine($"Wrote {result.ManifestPath} (version {result.Version}) and its signature. Public key: {result.PublicKey}");
        return 0;
    }

    // A key file named on the command line must exist: a new one is made only by keygen.
    private static string? ExistingKey(IReadOnlyDictionary<string, string> settings)
    {
        // Null lets SigningKey.LoadOrCreate fall back to the developer key, which it may create.
        if (settings.GetValueOrDefault("key") is not { } key)
            return null;
        // Without this test a mistyped path would make LoadOrCreate create a new key there, and
        // the content would be signed with a key the shell does not check against. The full path
        // in the message shows which folder a relative path was taken from.
        if (!File.Exists(key))
            throw new ArgumentException($"The signing key '{Path.GetFullPath(key)}' does not exist. Make it with: content-builder keygen --key {key}");
        return key;
    }

    private static void Require(IReadOnlyDictionary<string, string> settings, string command, params string[] names)
    {
        // Collects all missing switches before failing, so the user can mend them in one go:
        // publish with only --build says "publish needs --root and --version."
        var missing = names.Where(n => !settings.Has(n)).Select(n => "--" + n).ToList();
        if (missing.Count > 0)
            throw new ArgumentException($"{command} needs {string.Join(" and ", missing)}.");
    }

    /// <summary>
    /// The step is padded to two places so the lines stay aligned: step 3 of 12 prints as "[
    /// 3/12]".
    /// </summary>
    private static void Show(BuildProgress p) => Console.WriteLine($"[{p.Step,2}/{p.Total}] {p.Message}");
}
