/*
 * Checks how NetSettings turns the payload key and IV settings into bytes: built-in values when a
 * setting is absent, the given text when it is present, and an error for a malformed key.
 */
using Engine.Protocol;
using Settings;

namespace MyScripts.Tests.Net;

public class NetSettingsTests
{
    [Fact]
    public void Key_and_iv_default_to_the_servers_values_and_follow_the_settings()
    {
        var defaults = new Dictionary<string, string>();
        Assert.Equal("Qw7LpZ3r"u8.ToArray(), NetSettings.PayloadKey(defaults));
        Assert.Equal("mT4k/Yv9"u8.ToArray(), NetSettings.PayloadIv(defaults));

        // Covers both command-line forms, a value as the next argument and a value after an equals
        // sign.
        var set = CommandLine.Parse(["--payload-key", "AbCdEfGh", "--payload-iv=12345678"]);
        Assert.Equal("AbCdEfGh"u8.ToArray(), NetSettings.PayloadKey(set));
        Assert.Equal("12345678"u8.ToArray(), NetSettings.PayloadIv(set));
    }

    /// <summary>
    /// The first two values have 5 and 10 characters; the third has 8, but four are not ASCII, so
    /// counting characters alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("nine chars")]
    [InlineData("ключ1234")]
    public void A_key_that_is_not_eight_ascii_characters_is_refused_with_the_setting_named(string value)
    {
        var settings = CommandLine.Parse(["--payload-key", value]);
        var e = Assert.Throws<FormatException>(() => NetSettings.PayloadKey(settings));
        Assert.Contains("payload-key", e.Message);
    }
}
