/*
 * Turns the key and IV settings into byte arrays for DES, both through one check that throws a
 * FormatException on an unusable value.
 */
using System.Text;

namespace Engine.Protocol;

/// <summary>The payload cipher's key and IV: settings whose defaults are the game server's built-in values.</summary>
public static class NetSettings
{
    public const string PayloadKeySetting = "payload-key";
    public const string PayloadIvSetting = "payload-iv";
    public const string DefaultPayloadKey = "Qw7LpZ3r";
    public const string DefaultPayloadIv = "mT4k/Yv9";

    public static byte[] PayloadKey(IReadOnlyDictionary<string, string> settings) => EightBytes(settings, PayloadKeySetting, DefaultPayloadKey);

    public static byte[] PayloadIv(IReadOnlyDictionary<string, string> settings) => EightBytes(settings, PayloadIvSetting, DefaultPayloadIv);

    private static byte[] EightBytes(IReadOnlyDictionary<string, string> settings, string key, string defaultValue)
    {
        // Only an absent setting takes the default; one that is present but unusable is rejected
        // below, not replaced.
        string text = settings.TryGetValue(key, out var value) ? value : defaultValue;
        // DES needs an 8-byte key and IV, and ASCII gives one byte per character; without the
        // check, other characters would silently become question marks.
        if (text.Length != 8 || !Ascii.IsValid(text))
            throw new FormatException($"The setting '{key}' must be 8 ASCII characters (the game server's DES value); it is {text.Length} characters long. Fix it in the settings file or on the command line.");
        return Encoding.ASCII.GetBytes(text);
    }
}
