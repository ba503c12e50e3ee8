/*
 * Checks how ShellSettings merges its sources and how it reports bad ones. Parse reads the
 * arguments and the JSON file that --settings names, and the typed getters convert a value only
 * when asked. A stray argument or broken file therefore fails in Parse, but a value of the wrong
 * type fails later, in its getter.
 */
using Engine.Testing;

namespace Engine.Core.Tests;

public class SettingsTests
{
    [Fact]
    public void The_command_line_overrides_the_settings_file_which_overrides_defaults()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("settings.json");
        File.WriteAllText(file, """{ "server.host": "10.0.0.5", "port": 9000, "windowed": true, "name": "from file" }""");

        // Covers the three forms of an option: value after a space, value after an equals sign,
        // and no value, which reads as true. The option following --headless must not be taken for
        // its value.
        var s = ShellSettings.Parse(["--settings", file, "--port=9100", "--headless", "--data", folder.Combine("d")]);

        // The file spells this key in lower case, so names are matched without regard to case.
        Assert.Equal("10.0.0.5", s.GetString("SERVER.HOST", "127.0.0.1"));
        // The port is given in three places: 9100 on the command line, 9000 in the file and 1 as
        // the default.
        Assert.Equal(9100, s.GetInt("port", 1));
        Assert.True(s.GetBool("headless", false));
        Assert.True(s.GetBool("windowed", false));
        Assert.Equal("x", s.GetString("missing", "x"));
        Assert.Equal(folder.Combine("d"), s.DataFolder);
    }

    [Theory]
    [InlineData(new[] { "stray" }, "Unexpected argument 'stray'")]
    [InlineData(new[] { "--port", "abc" }, "not a whole number")]
    [InlineData(new[] { "--flag", "maybe" }, "use true or false")]
    public void Bad_input_gives_a_clear_error(string[] args, string expected)
    {
        // Parsing and both getters share one recorder, because each row fails at a different call.
        // With "--flag maybe", for example, the missing port gives its default and GetBool then
        // throws.
        var error = Record.Exception(() =>
        {
            var s = ShellSettings.Parse(args);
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
        var error = Assert.Throws<FormatException>(() => ShellSettings.Parse(["--settings", file]));
        Assert.Contains(file, error.Message);
        // A settings file that was asked for by name must exist; it is not passed over in favour
        // of the defaults.
        Assert.Throws<FileNotFoundException>(() => ShellSettings.Parse(["--settings", folder.Combine("none.json")]));
    }

    [Fact]
    public void The_default_data_folder_is_under_the_user_data_home()
    {
        var folder = ShellSettings.DefaultDataFolder();
        Assert.EndsWith(Path.Combine("", ShellSettings.AppFolderName), folder);
        // A rooted path does not depend on the directory the program is started from.
        Assert.True(Path.IsPathRooted(folder));
    }
}
