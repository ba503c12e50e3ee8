/*
 * Checks how settings are read from command line arguments and a JSON file, and where the user
 * folders lie. CommandLine.Parse turns the arguments into names with text values, merging in the
 * file named by --settings, and GetString, GetInt, GetDouble and GetBool convert a value or return
 * the default passed in. Errors in the arguments' form or in the file therefore come from Parse,
 * while a value of the wrong kind is noticed only when it is read. Tests that need files write
 * them into their own temporary folder.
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

        // Port is in both places, so 9100 wins over the file's 9000. Headless has no value and is
        // followed by another option, which makes it true.
        var s = CommandLine.Parse(["--settings", file, "--port=9100", "--headless", "--data", folder.Combine("d")]);

        // Names are matched without regard to case, for those from the file as well.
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
        // The stray argument already fails in Parse. The other two parse without error and fail in
        // the getter for their own name; a getter whose name is missing returns its default and
        // lets the next one run.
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
        // The path has to be in the message, since the parser's own error says nothing about which
        // file was read.
        Assert.Contains(file, error.Message);
        // A missing file that was asked for by name is an error and does not fall back to
        // defaults.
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
        // Equal folders would let a settings file and a data file of the same name overwrite each
        // other.
        Assert.NotEqual(UserFolders.Data, UserFolders.Config);
    }

    /// <summary>
    /// A value is split off at the first equals sign only, so "--a=x=y" gives "x=y", and nothing
    /// after the sign gives an empty value, not true. When a name is repeated in another case, the
    /// first spelling stays as the key and the value is replaced.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--a", "1", "--flag" }, "a=1 flag=true")] // a bare flag last
    [InlineData(new[] { "--flag", "--a", "x" }, "flag=true a=x")]
    [InlineData(new[] { "--a=x=y", "--b=" }, "a=x=y b=")]
    [InlineData(new[] { "--A", "1", "--a", "2" }, "A=2")] // one name whatever its case; the later wins
    public void Each_form_of_the_command_line_gives_its_name_and_value(string[] args, string expected) =>
        Assert.Equal(expected, string.Join(' ', CommandLine.Parse(args).Select(p => $"{p.Key}={p.Value}")));

    /// <summary>
    /// The default passed in is the opposite of the expected value, so a spelling that is not
    /// recognised cannot pass by falling back to it.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("1", true)]
    [InlineData("yes", true)]
    [InlineData("On", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("no", false)]
    [InlineData("OFF", false)]
    public void Every_spelling_of_yes_and_no_reads_as_it_says(string text, bool value) =>
        Assert.Equal(value, new Dictionary<string, string> { ["k"] = text }.GetBool("k", !value));

    [Fact]
    public void A_settings_file_may_have_comments_and_trailing_commas_and_gives_each_kind_of_value_as_text()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("settings.json");
        File.WriteAllText(file, "// the shell's settings\n{ \"a\": \"text\", /* a comment */ \"n\": 1.5, \"t\": true, \"f\": false, \"list\": [1, 2], }");

        var s = CommandLine.Parse(["--settings", file]);

        // Values are kept as text and converted on reading: 1.5 comes back through GetDouble, and
        // the list stays as its JSON text, spacing included. The defaults differ from the file's
        // values, so a lost entry would show.
        Assert.Equal(("text", 1.5, true, false, "[1, 2]"), (s["a"], s.GetDouble("n", 0), s.GetBool("t", false), s.GetBool("f", true), s["list"]));
    }

    [Fact]
    public void A_settings_file_that_is_no_object_or_cannot_be_read_is_refused_naming_it()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("settings.json");
        // Valid JSON, but an array has no names to take settings from, so it is refused like a
        // malformed file.
        File.WriteAllText(file, "[1, 2]");
        Assert.Contains("must hold one JSON object", Assert.Throws<FormatException>(() => CommandLine.Parse(["--settings", file])).Message);
        // A folder at the given path cannot be read as a file and is reported in the same way as a
        // missing one.
        var unreadable = folder.Combine("a folder");
        Directory.CreateDirectory(unreadable);
        Assert.Contains(unreadable, Assert.Throws<FileNotFoundException>(() => CommandLine.Parse(["--settings", unreadable])).Message);
    }

    [Theory]
    [InlineData("/srv/state", "/srv/state")]
    [InlineData("relative/state", null)] // only an absolute folder counts
    [InlineData("", null)]
    public void The_data_folder_follows_an_absolute_xdg_data_home_and_is_under_the_home_otherwise(string xdg, string? root)
    {
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even when the check fails; null removes it again if it was not set.
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // UserFolders.Data has to look at the variable on each read; a value kept from the
            // first read would fail the other cases.
            Assert.Equal(Path.Combine(root ?? Path.Combine(home, ".local", "share"), UserFolders.AppFolderName), UserFolders.Data);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }
}
