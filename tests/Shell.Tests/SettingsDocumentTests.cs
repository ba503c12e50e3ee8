/*
 * Renders one Markdown page from the switch tables the programs expose and compares it with the
 * copy in the repository's docs folder. The test builds the expected text in memory first,
 * optionally writes it to disk, then requires the file to equal it character for character.
 * Rendering starts from a fixed introduction and appends one section per table to a shared
 * StringBuilder, so the order of those calls is the order of the page.
 */
using System.Text;
using ContentBuilder;
using GameServer;
using Settings;
using Showcase.Runner;
using UpdateServer;

namespace Shell.Tests;

/// <summary>
/// docs/settings.md is the programs' own switch tables written out, so it cannot drift from them.
/// After changing a table, write it again with: REGENERATE_DOCS=1 ./test.sh --filter SettingsDocument
/// </summary>
public class SettingsDocumentTests
{
    /// <summary>
    /// The two blank lines before the closing quotes leave the text ending in two newlines, which
    /// puts an empty line before the first section heading.
    /// </summary>
    private const string Intro = """
        # Settings

        Generated from the programs' switch tables (`ShellSwitches.Table`, `ShowcaseServers.Switches`,
        `BuilderCommands`, `UpdateServerOptions.Switches`, `GameServerOptions.Switches`); a test keeps it
        in step.

        Every setting is given on the command line as `--name value`, `--name=value`, or a bare `--name`
        for true. The shell also reads a settings file given with `--settings FILE`: one JSON object of
        `"name": value` pairs (comments and trailing commas allowed), which the command line overrides.
        A name the program does not know, or a value of the wrong kind, stops it with exit code 2 and one
        line saying which; `--help` prints the table. Names ending in `.*` are families: `--ads.reward ID`.


        """;

    [Fact]
    public void The_settings_document_is_the_switch_tables_written_out()
    {
        var expected = Render();
        var path = Path.Combine(GuideTests.RepositoryRoot(), "docs", "settings.md");
        // Only the exact value 1 rewrites the page. Writing comes before the check, so a
        // regenerating run compares the file it has just written.
        if (Environment.GetEnvironmentVariable("REGENERATE_DOCS") == "1")
            File.WriteAllText(path, expected);
        // Checking existence first makes a missing page fail with the message below instead of an
        // exception from the read.
        Assert.True(File.Exists(path) && File.ReadAllText(path) == expected,
            "docs/settings.md differs from the switch tables; write it again with: REGENERATE_DOCS=1 ./test.sh --filter SettingsDocument");
    }

    private static string Render()
    {
        var text = new StringBuilder(Intro);
        Section(text, "The shell", "`Shell`, the shell a game ships", ShellSwitches.Table);
        // The runner's switches are read from an instance and wrapped, because Section takes a
        // SwitchTable.
        Section(text, "The showcase runner", "`Showcase.Runner`, the shell with the showcase's servers inside it, which `./run.sh` starts with its arguments; it takes the shell's settings and these", new SwitchTable(new ShowcaseServers().Switches));
        Section(text, "content-builder build", "`content-builder build`", BuilderCommands.Build);
        Section(text, "content-builder publish", "`content-builder publish`", BuilderCommands.Publish);
        Section(text, "content-builder keygen", "`content-builder keygen`", BuilderCommands.Keygen);
        Section(text, "content-builder public-key", "`content-builder public-key`", BuilderCommands.PublicKey);
        Section(text, "update-server", "`update-server`", UpdateServerOptions.Switches);
        Section(text, "game-server", "`GameServer` (the sample game server)", GameServerOptions.Switches);
        return text.ToString();
    }

    /// <summary>
    /// The program text is Markdown and gets its full stop here, so callers pass it without one.
    /// </summary>
    private static void Section(StringBuilder text, string title, string program, SwitchTable table)
    {
        text.Append("## ").Append(title).Append("\n\n").Append(program).Append(".\n\n");
        text.Append("| Setting | Value | Default | What it does |\n|---|---|---|---|\n");
        // Rows keep the table's own order, so reordering switches changes the page too. A null
        // value or default leaves its cell empty: name "port", no value and default "80" give "|
        // `--port` |  | 80 |" and then the description.
        foreach (var s in table.Switches)
            text.Append("| `--").Append(s.Name).Append("` | ").Append(s.Value ?? "").Append(" | ").Append(s.Default ?? "").Append(" | ").Append(s.Description).Append(" |\n");
        // Ends the Markdown table with an empty line, so the next heading is not read as another
        // row.
        text.Append('\n');
    }
}
