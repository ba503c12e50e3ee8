/*
 * Checks that the payload key and IV come from the settings as eight ASCII bytes, with defaults
 * for absent settings and a FormatException for values of another shape.
 */
namespace Engine.Protocol.Tests;

public class NetSettingsTests
{
    [Fact]
    public void Key_and_iv_default_to_the_servers_values_and_follow_the_settings()
    {
        var defaults = new Dictionary<string, string>();
        Assert.Equal("Qw7LpZ3r"u8.ToArray(), NetSettings.PayloadKey(defaults));
        Assert.Equal("mT4k/Yv9"u8.ToArray(), NetSettings.PayloadIv(defaults));

        var set = new Dictionary<string, string> { ["payload-key"] = "AbCdEfGh", ["payload-iv"] = "12345678" };
        Assert.Equal("AbCdEfGh"u8.ToArray(), NetSettings.PayloadKey(set));
        Assert.Equal("12345678"u8.ToArray(), NetSettings.PayloadIv(set));
    }

    /// <summary>
    /// The values have 5, 10, 8 and 0 characters. The third would be 12 bytes in UTF-8, and the
    /// last shows that an empty setting is refused, not replaced by the default.
    /// </summary>
    [Theory]
    [InlineData("payload-key", "short")]
    [InlineData("payload-key", "nine chars")]
    [InlineData("payload-key", "ключ1234")] // eight characters, not ASCII
    [InlineData("payload-iv", "")]
    public void A_value_that_is_not_eight_ascii_characters_is_refused_with_the_setting_named(string setting, string value)
    {
        var settings = new Dictionary<string, string> { [setting] = value };
        var e = Assert.Throws<FormatException>(() => setting == "payload-key" ? NetSettings.PayloadKey(settings) : NetSettings.PayloadIv(settings));
        Assert.Contains(setting, e.Message);
    }
}
