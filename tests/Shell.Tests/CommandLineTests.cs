/*
 * Starts the built programs as child processes and judges them by exit code, output and error
 * text. Rows of program, arguments and expected message go through one theory and the Run helper,
 * which finds the program and waits for its end. The help test compares the printed text with the
 * switch tables in the code, so there is no second list to keep up. The signal test holds its
 * process itself, because it has to see the server listening before it signals.
 */
using Engine.Testing;
using GameServer;
using Settings;
using Showcase.Runner;
using UpdateServer;

namespace Shell.Tests;

/// <summary>The command lines of the shell, the showcase runner and the tools: --help, and mistakes as one clear line with exit code 2.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Bounds a single wait, not a whole test: the signal test spends it once on the start and
    /// again on the stop.
    /// </summary>
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(2);

    private static async Task<(int ExitCode, string Output, string Errors)> Run(string program, params string[] args)
    {
        // A program is named by its file name without the extension. Only "Shell" is looked up
        // elsewhere, through ShippedShell.
        var path = program == "Shell" ? ShellProcess.ShippedShell : Path.Combine(ShellProcess.OutputFolder, program + ".dll");
        using var process = ProgramProcess.Start(path, args);
        // No exit code within the limit becomes an exception here, so a hanging program cannot be
        // taken for one that ended with some code.
        var code = await process.WaitForExitAsync(s_limit) ?? throw new TimeoutException($"{program} did not exit.");
        return (code, process.Output, process.Errors);
    }

    /// <summary>
    /// Each message is only the start of the expected error text, so a row can stop before wording
    /// that comes from the system, as the one for the unreadable settings file does. The same
    /// switch can fail differently by program: the shell does not know --update-server.throttle,
    /// while the showcase runner knows it and complains about its value.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes() => new()
    {
        { "Shell", "--headles", "'--headles' is not a switch of the shell; --help lists them." },
        { "Shell", "--window.width abc", "The setting 'window.width' is 'abc', which is not a whole number. Fix it in the settings file or on the command line." },
        { "Shell", "--after -1", "--after must be zero or more seconds." },
        { "Shell", "--embedded-servers maybe", "The setting 'embedded-servers' is 'maybe'; use true or false." },
        { "Shell", "--update-server.port 80x", "The setting 'update-server.port' is '80x', which is not a whole number. Fix it in the settings file or on the command line." },
        { "Shell", "--web.stall-timeout 0", "The setting 'web.stall-timeout' is '0'; it must be more than zero." },
        { "Shell", "--update-server.url ftp://updates.example.net", "The setting 'update-server.url' is 'ftp://updates.example.net'; give one or more http or https addresses, apart by commas, such as https://updates.example.net/download/orbweald." },
        { "Shell", "stray", "Unexpected argument 'stray': settings are given as --name value or --name=value." },
        { "Shell", "--settings /nonexistent/shell.json", "The settings file '/nonexistent/shell.json' could not be read" },
        // The shell a game ships has no servers to embed, yet takes the "false" its settings may say.
        { "Shell", "--embedded-servers true", "This shell carries no servers, so '--embedded-servers' cannot be true." },
        { "Shell", "--update-server.throttle 5", "'--update-server.throttle' is not a switch of the shell; --help lists them." },
        { "Showcase.Runner", "--headles", "'--headles' is not a switch of the shell; --help lists them." },
        { "Showcase.Runner", "--update-server.throttle fast --data {temp}", "The setting 'update-server.throttle' is 'fast', which is not a whole number." },
        { "update-server", "--root . --prot 1", "update-server: '--prot' is not a switch of update-server; --help lists them." },
        { "update-server", "--root . --port many", "update-server: The setting 'port' is 'many', which is not a whole number." },
        { "update-server", "--port 1", "update-server: --root FOLDER is required." },
        { "update-server", "--root . --address nowhere", "update-server: 'nowhere' is not an IP address to listen on; give --address one such as 127.0.0.1." },
        { "update-server", "--root . --certificate server.pem", "update-server: --certificate and --certificate-key go together: give both for https, or neither for plain http." },
        { "update-server", "--root . --certificate /nonexistent/server.pem --certificate-key /nonexistent/server.key", "update-server: The file '/nonexistent/server.pem' for https does not exist. Give --certificate and --certificate-key existing PEM files." },
        { "update-server", "--root . --certificate update-server.dll --certificate-key update-server.dll", "update-server: 'update-server.dll' and 'update-server.dll' are not a readable PEM certificate and its private key (" },
        { "GameServer", "--kcp-prot 1", "game-server: '--kcp-prot' is not a switch of game-server; --help lists them." },
        { "GameServer", "--host nowhere", "game-server: --host 'nowhere' is not an IP address" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public async Task A_mistake_is_one_line_saying_what_to_fix_and_exit_code_2(string program, string args, string message)
    {
        using var folder = new TempFolder();
        // The folder's path is put in before the split, and the split is at single spaces, so no
        // argument, that path included, may contain one. "--after -1" becomes two arguments.
        var run = await Run(program, args.Replace("{temp}", folder.Path).Split(' '));

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith(message, run.Errors);
        // Lines of a .NET stack trace start this way, so their absence shows the mistake was
        // reported and did not surface as an unhandled exception.
        Assert.DoesNotContain("   at ", run.Errors);
    }

    [Fact]
    public async Task A_misspelt_setting_in_a_settings_file_is_refused_like_one_on_the_command_line()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("shell.json");
        // The first key is valid and the second misspelt, so the message has to pick out the wrong
        // one. It names the key with "--" in front although the file has it bare.
        File.WriteAllText(file, """{ "headless": true, "window.widht": 800 }""");

        var run = await Run("Shell", "--settings", file);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("'--window.widht' is not a switch of the shell; --help lists them.", run.Errors);
    }

    /// <summary>
    /// The second value is a key for Table, not a file name.
    /// </summary>
    public static TheoryData<string, string> Programs() => new()
    {
        { "Shell", "shell" }, { "Showcase.Runner", "showcase runner" }, { "update-server", "update-server" }, { "GameServer", "game-server" },
    };

    [Theory]
    [MemberData(nameof(Programs))]
    public async Task Help_lists_every_switch_and_exits_0(string program, string table)
    {
        var run = await Run(program, "--help");

        Assert.Equal(0, run.ExitCode);
        Assert.All(Table(table).Switches, s => Assert.Contains("--" + s.Name, run.Output));
    }

    [Theory]
    [InlineData(ProgramProcess.SigTerm)]
    [InlineData(ProgramProcess.SigInt)]
    public async Task The_game_server_program_stops_cleanly_on_a_signal(int signal)
    {
        using var server = ProgramProcess.Start(Path.Combine(ShellProcess.OutputFolder, "GameServer.dll"), ["--kcp-port", "0", "--tcp-port", "0"]);
        // The signal must wait for this line, or the test would interrupt the start instead of
        // checking the stop. Null means the line did not come, and the output so far then becomes
        // the failure message.
        Assert.True(await server.WaitForLine("listening: ", s_limit) is not null, server.Output + server.Errors);

        server.Signal(signal);

        // A wait that runs out gives null, which fails here just as a non-zero code does.
        Assert.Equal(0, await server.WaitForExitAsync(s_limit));
    }

    /// <summary>
    /// The runner's table is the shell's switches followed by those of its servers. Any name
    /// without an arm of its own, even a misspelt one, gets the game server's table.
    /// </summary>
    internal static SwitchTable Table(string name) => name switch
    {
        "shell" => ShellSwitches.Table,
        "showcase runner" => new SwitchTable([.. ShellSwitches.Table.Switches, .. new ShowcaseServers().Switches]),
        "update-server" => UpdateServerOptions.Switches,
        _ => GameServerOptions.Switches,
    };
}
