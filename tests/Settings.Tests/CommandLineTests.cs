/*
 * Checks how settings are gathered and read: switches win over a JSON settings file, which wins
 * over the default passed to each getter. The tests parse real argument lists, with settings files
 * written to a temporary folder that is removed afterwards, and assert on typed reads or on the
 * error text. The last test looks at the per-user folders instead.
 */
using Engine.Testing;

namespace Settings.Tests;

public class CommandLineTests
{
    [Fact]
    public void The_command_line_overrides_the_settings_file_which_overrides_defaults()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("settings.json");
        File.WriteAllText(file, """{ "server.host": "10.0.0.5", "port": 9000, "windowed": true, "name": "from file" }""");

        // The port is 9000 in the file and 9100 here, so reading 9100 proves the order. The bare
        // --headless is followed by another switch, not a value, and must read as true.
        var s = CommandLine.Parse(["--settings", file, "--port=9100", "--headless", "--data", folder.Combine("d")]);

        Assert.Equal("10.0.0.5", s.GetString("SERVER.HOST", "127.0.0.1"));
        Assert.Equal(9100, s.GetInt("port", 1));
        Assert.True(s.GetBool("headless", false));
        Assert.True(s.GetBool("windowed", false));
        Assert.Equal("x", s.GetString("missing", "x"));
        Assert.Equal(folder.Combine("d"), s["data"]);
    }

    [Theory]
    [InlineData(new[] { "stray" }, "Unexpected argument 'stray'")]
    [InlineData(new[] { "--port", "abc" }, "not a whole number")]
    [InlineData(new[] { "--flag", "maybe" }, "use true or false")]
    public void Bad_input_gives_a_clear_error(string[] args, string expected)
    {
        // Parsing and typed reads share one delegate, so an error from either step counts. A row
        // without --port reads the default 0 and goes on to the flag.
        var error = Record.Exception(() =>
        {
            var s = CommandLine.Parse(args);
            s.GetInt("port", 0);
            s.GetBool("flag", false);
        });
        Assert.NotNull(error);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_broken_settings_file_names_the_file()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("settings.json");
        File.WriteAllText(file, "{ broken");
        var error = Assert.Throws<FormatException>(() => CommandLine.Parse(["--settings", file]));
        Assert.Contains(file, error.Message);
        Assert.Throws<FileNotFoundException>(() => CommandLine.Parse(["--settings", folder.Combine("none.json")]));
    }

    [Fact]
    public void The_user_folders_are_the_apps_own_under_the_data_and_config_homes()
    {
        foreach (var folder in new[] { UserFolders.Data, UserFolders.Config })
        {
            Assert.EndsWith(Path.Combine("", UserFolders.AppFolderName), folder);
            Assert.True(Path.IsPathRooted(folder));
        }
        Assert.NotEqual(UserFolders.Data, UserFolders.Config);
    }
}
