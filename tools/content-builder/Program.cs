using Settings;
using Tools;

const string usage = """
    content-builder build --source FOLDER --output FOLDER [--manifest-version N] [--key FILE] [--compression lz4|brotli|none]
        Builds the bundles, the dependency manifest and a signed UpdateManifest.txt.
        Asset payloads are packed with LZ4 unless told otherwise; images stay stored.
    content-builder publish --build FOLDER --root FOLDER --version V [--app orbweald]
        Copies a build to a static server's root at download/<app>/<V>/Android/,
        bundles first, the manifest and its signature last.
    content-builder public-key [--key FILE]
        Prints the public key that checks the signatures (the shell's manifest key setting).

    The key file defaults to a developer key in the user's config folder, made on first use.
    """;

if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
{
    Console.WriteLine(usage);
    return args.Length == 0 ? 2 : 0;
}
try
{
    var settings = CommandLine.Parse(args[1..]);
    var keyFile = settings.GetValueOrDefault("key");
    switch (args[0])
    {
        case "build":
            if (!settings.Has("source") || !settings.Has("output"))
                throw new ArgumentException("build needs --source FOLDER and --output FOLDER.");
            var result = ContentBuilder.Build(new BuildOptions
            {
                SourceFolder = settings.GetString("source", ""),
                OutputFolder = settings.GetString("output", ""),
                ManifestVersion = settings.GetInt("manifest-version", 1),
                Compression = settings.GetString("compression", "lz4") switch
                {
                    "lz4" => Engine.Bundles.PayloadCodec.Lz4,
                    "brotli" => Engine.Bundles.PayloadCodec.Brotli,
                    "none" => Engine.Bundles.PayloadCodec.Stored,
                    var other => throw new ArgumentException($"--compression '{other}' is not one of lz4, brotli, none."),
                },
                KeyFile = keyFile,
                Progress = p => Console.WriteLine($"[{p.Step,2}/{p.Total}] {p.Message}"),
            });
            foreach (var b in result.Bundles)
                Console.WriteLine($"  {b.Name,-24} {b.Size,10} bytes  {b.Hash}  {b.AssetCount} entries{(b.Dependencies.Count > 0 ? "  needs " + string.Join(", ", b.Dependencies) : "")}");
            Console.WriteLine($"Wrote {result.ManifestPath} and its signature. Public key: {result.PublicKey}");
            return 0;
        case "publish":
            if (!settings.Has("build") || !settings.Has("root") || !settings.Has("version"))
                throw new ArgumentException("publish needs --build FOLDER, --root FOLDER and --version V.");
            var target = ContentPublisher.Publish(new PublishOptions
            {
                BuildFolder = settings.GetString("build", ""),
                Root = settings.GetString("root", ""),
                Version = settings.GetString("version", ""),
                App = settings.GetString("app", PublishOptions.DefaultApp),
                Progress = p => Console.WriteLine($"[{p.Step,2}/{p.Total}] {p.Message}"),
            });
            Console.WriteLine($"Published to {target}.");
            return 0;
        case "public-key":
            using (var key = SigningKey.LoadOrCreate(keyFile))
                Console.WriteLine(Engine.Bundles.ManifestSignature.ExportPublicKey(key));
            return 0;
        default:
            throw new ArgumentException($"Unknown command '{args[0]}'.\n{usage}");
    }
}
catch (Exception e) when (e is ContentBuildException or ArgumentException or FormatException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"content-builder: {e.Message}");
    return 1;
}
