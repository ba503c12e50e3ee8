/*
 * Pins down how a switch table prints its usage text and which of the given names it reports as
 * unknown. Two read-only tables are shared: one of plain names, and one where a name ending in
 * ".*" stands for a whole family. The unknown-name tests run real arguments through the parser
 * first, so they also cover how it reads names.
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
        // Text lines up behind the longest switch, "--root FOLDER" with 13 characters, plus two
        // spaces. "--port N" has 8 characters, so 7 spaces follow it.
        var lines = s_table.Usage().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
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
        var given = CommandLine.Parse(["--ROOT", "x", "--colour", "red", "--Log", "--prot=1"]);
        Assert.Equal(["colour", "prot"], s_table.Unknown(given));
    }

    private static readonly SwitchTable s_families = new(
        new Switch("device.*", "the stand-ins' behaviour"),
        new Switch("ads.*", "the ad platform's ids", "ID"),
        new Switch("data", "the data folder", "DIR"));

    [Theory]
    [InlineData("device.auto-accept", true)]
    [InlineData("DEVICE.Ads.Load-Seconds", true)]
    [InlineData("ads.APP_ID", true)]
    [InlineData("ads.x", true)]
    [InlineData("device-auto-accept", false)] // a hyphen for the dot
    [InlineData("device_auto-accept", false)]
    [InlineData("deviceauto-accept", false)]
    [InlineData("device", false)]
    [InlineData("device.", false)]
    [InlineData("devices.auto-accept", false)]
    [InlineData("xdevice.auto-accept", false)]
    [InlineData("ad.APP_ID", false)]
    [InlineData("ads", false)]
    [InlineData("data.x", false)] // a plain switch is no family
    [InlineData("dat", false)]
    public void A_family_takes_only_names_that_start_with_its_whole_prefix_dot_included(string name, bool known)
    {
        var given = CommandLine.Parse([$"--{name}", "1"]);
        // An unknown name must come back in the casing it was given, as with "ad.APP_ID".
        // "device." stays unknown because nothing follows its dot.
        Assert.Equal(known ? [] : [name], s_families.Unknown(given));
    }
}
