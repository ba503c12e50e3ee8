/*
 * Checks how DeviceSettings.From turns text keys and values into settings, and that a value it
 * cannot use throws a FormatException naming the key and saying what was expected.
 */
namespace Engine.Device.Tests;

public sealed class DeviceSettingsTests
{
    [Fact]
    public void The_stand_ins_behaviour_comes_from_the_shell_settings_and_absent_ones_keep_their_defaults()
    {
        var settings = DeviceSettings.From(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["device.auto-accept"] = "true",
            ["device.answer-seconds"] = "0.25",
            ["device.ads.load-fails"] = "yes",
            ["Device.Channel.Login-Fails"] = "1",
        });
        // "true", "yes" and "1" all read as true, and the mixed-case key is found because the
        // dictionary ignores case. Comparing whole settings also catches an absent one that lost
        // its default.
        Assert.Equal(new DeviceSettings { AutoAccept = true, AnswerSeconds = 0.25, AdLoadFails = true, ChannelLoginFails = true }, settings);
    }

    [Theory]
    [InlineData("device.auto-accept", "sometimes", "true or false")]
    [InlineData("device.ads.video-seconds", "-1", "0 to 3600")]
    [InlineData("device.ads.load-seconds", "soon", "not a number")]
    public void A_bad_value_is_a_sentence_naming_the_setting(string key, string value, string hint)
    {
        var e = Assert.Throws<FormatException>(() => DeviceSettings.From(new Dictionary<string, string> { [key] = value }));
        Assert.Contains(key, e.Message);
        Assert.Contains(hint, e.Message);
    }
}
