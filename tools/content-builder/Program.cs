/*
 * Picks the command from the first argument, parses the rest as switches and hands them to
 * BuilderCommands.Run, whose result becomes the exit code. Each command's SwitchTable serves both
 * to print its usage and to reject switches it does not know.
 */
using ContentBuilder;
using Settings;

// Command-line mistakes exit 2, content that cannot be built or published exits 1.
const string overview = """
    content-builder COMMAND [switches]; content-builder COMMAND --help lists a command's switches.
      build        Builds the bundles, the dependency manifest and a signed UpdateManifest.txt.
      publish      Copies a build to a static server's root, bundles first, the manifest last.
      keygen       Makes a new signing key file.
      public-key   Prints the public key that checks the signatures (the shell's manifest-public-key).
    """;

// Names are compared ordinally, so "Build" is an unknown command.
var commands = new Dictionary<string, SwitchTable>(StringComparer.Ordinal)
{
    ["build"] = BuilderCommands.Build,
    ["publish"] = BuilderCommands.Publish,
    ["keygen"] = BuilderCommands.Keygen,
    ["public-key"] = BuilderCommands.PublicKey,
};

// Both cases print the overview, but only a request for help counts as success; a call without
// arguments exits 2.
if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
{
    Console.WriteLine(overview);
    return args.Length == 0 ? 2 : 0;
}
if (!commands.TryGetValue(args[0], out var table))
{
    Console.Error.WriteLine($"content-builder: unknown command '{args[0]}'.\n{overview}");
    return 2;
}
Dictionary<string, string> settings;
try
{
    settings = CommandLine.Parse(args[1..]);
    // Help is answered before unknown switches are looked for, so a mistyped switch beside --help
    // still gets the usage.
    if (settings.GetBool("help", false))
    {
        Console.WriteLine($"content-builder {args[0]}\n{table.Usage()}");
        return 0;
    }
    // The list pattern matches when at least one switch is unknown and reports just the first.
    if (table.Unknown(settings) is [var unknown, ..])
        throw new ArgumentException($"'--{unknown}' is not a switch of '{args[0]}'.");
    return BuilderCommands.Run(args[0], settings);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine($"content-builder {args[0]}: {e.Message}\n{table.Usage()}");
    return 2;
}
catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"content-builder: {e.Message}");
    return 1;
}
