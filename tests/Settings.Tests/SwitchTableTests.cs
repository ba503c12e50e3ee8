/*
 * Checks the help text a switch table prints and its search for given names it does not hold, both
 * against one small shared table.
 */
namespace Settings.Tests;

public class SwitchTableTests
{
    private static readonly SwitchTable s_table = new(
        new Switch("root", "the folder to serve", "FOLDER"),
        new Switch("port", "the port", "N", "8702"),
        new Switch("log", "one line per request"));

    [Fact]
    public void Usage_has_one_aligned_line_per_switch_with_its_value_and_default()
    {
        var lines = s_table.Usage().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The widest entry, "--root FOLDER", has 13 characters, so descriptions start two spaces
        // after that width; "--port N" gets seven spaces.
        Assert.Equal(
        [
            "  --root FOLDER  the folder to serve",
            "  --port N       the port (default 8702)",
            "  --log          one line per request",
        ], lines);
    }

    [Fact]
    public void Names_outside_the_table_are_unknown_whatever_their_case()
    {
        // ROOT and Log differ from the table only in case, so just colour and prot remain.
        var given = CommandLine.Parse(["--ROOT", "x", "--colour", "red", "--Log", "--prot=1"]);
        Assert.Equal(["colour", "prot"], s_table.Unknown(given));
    }
}
