using System.Text;
using Engine.Core;
using Engine.Protocol;
using Settings;

/// <summary>
/// DES text cipher: text in, Base64 out, and back. The key and vector come from the settings
/// "text-cipher-key" and "text-cipher-iv" (16 hexadecimal digits each) of the running host, read
/// at each use unless a script has replaced them.
/// </summary>
public static class DESHelper
{
    private static byte[]? s_key;
    private static byte[]? s_iv;

    public static byte[] _KEY
    {
        get => s_key ?? SettingBytes("text-cipher-key", "3A9CE1570DB462F8");
        set => s_key = value;
    }

    public static byte[] _IV
    {
        get => s_iv ?? SettingBytes("text-cipher-iv", "C41F8B6E27D9A053");
        set => s_iv = value;
    }

    /// <summary>Base64 of the DES-CBC ciphertext of the UTF-8 text; failures reach the caller.</summary>
    public static string DesEncrypt(string normalTxt) =>
        Convert.ToBase64String(DesCbc.Encrypt(new UTF8Encoding(false).GetBytes(normalTxt), _KEY, _IV));

    /// <summary>
    /// The plaintext of <see cref="DesEncrypt"/>'s text, after turning "_%_" back into "/" and
    /// "-%-" into "#"; absent when the text is absent or not Base64. A text that is Base64 but not
    /// a ciphertext under the current key fails with the cipher's error.
    /// </summary>
    public static string? DesDecrypt(string? securityTxt)
    {
        if (securityTxt is null)
            return null;
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(securityTxt.Replace("_%_", "/").Replace("-%-", "#"));
        }
        catch (FormatException)
        {
            return null;
        }
        using var reader = new StreamReader(new MemoryStream(DesCbc.Decrypt(cipher, _KEY, _IV)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static byte[] SettingBytes(string setting, string defaultHex)
    {
        string hex = Host.CurrentSettings.GetString(setting, defaultHex);
        if (hex.Length != 16 || !hex.All(char.IsAsciiHexDigit))
            throw new FormatException($"The setting '{setting}' is '{hex}'; give 16 hexadecimal digits (8 bytes).");
        return Convert.FromHexString(hex);
    }
}
