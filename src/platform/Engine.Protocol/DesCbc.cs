using System.Security.Cryptography;

namespace Engine.Protocol;

/// <summary>DES in CBC mode with PKCS#7 padding, in one step over the whole input, from the given IV every time.</summary>
public static class DesCbc
{
    public static byte[] Encrypt(ReadOnlySpan<byte> data, byte[] key, byte[] iv)
    {
        using var des = Create(key);
        return des.EncryptCbc(data, iv, PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(ReadOnlySpan<byte> data, byte[] key, byte[] iv)
    {
        using var des = Create(key);
        return des.DecryptCbc(data, iv, PaddingMode.PKCS7);
    }

    /// <summary>The plaintext, or null with the failure's description in <paramref name="error"/>.</summary>
    public static byte[]? TryDecrypt(ReadOnlySpan<byte> data, byte[] key, byte[] iv, out string? error)
    {
        try
        {
            error = null;
            return Decrypt(data, key, iv);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    private static DES Create(byte[] key)
    {
        var des = DES.Create();
        try
        {
            des.Key = key;
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }
}
