/*
 * Turns whole byte arrays into ciphertext and back, with a fresh cipher object for each call, so
 * calls share no state.
 */
using System.Security.Cryptography;

namespace MyScripts.Toolkit;

/// <summary>DES in CBC mode with PKCS#7 padding, in one step over the whole input.</summary>
internal static class DesCbc
{
    public static byte[] Encrypt(byte[] data, byte[] key, byte[] iv)
    {
        using var des = Create(key);
        return des.EncryptCbc(data, iv, PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(byte[] data, byte[] key, byte[] iv)
    {
        using var des = Create(key);
        return des.DecryptCbc(data, iv, PaddingMode.PKCS7);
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
            // A key of the wrong length throws before the caller's using owns the object, so it is
            // released here.
            des.Dispose();
            throw;
        }
    }
}
