using System.Security.Cryptography;

namespace Engine.Protocol;

/// <summary>
/// The payload cipher of one connection, made once: DES-CBC with PKCS#7 padding from the same IV
/// for every payload, so each result is what a cipher made afresh would give. It decrypts straight
/// from the reassembly buffer and hands out one array of the plaintext's length.
/// Not thread-safe: a connection parses on one thread at a time.
/// </summary>
public sealed class PayloadDecryptor : IDisposable
{
    private readonly DES _des;
    // One transform for every payload: it starts again from the IV after each payload, a failed one
    // too, so a payload costs no key schedule and no cipher context of its own.
    private readonly ICryptoTransform _transform;

    public PayloadDecryptor(byte[] key, byte[] iv)
    {
        _des = DES.Create();
        try
        {
            _des.Padding = PaddingMode.PKCS7;
            _transform = _des.CreateDecryptor(key, iv);
        }
        catch
        {
            _des.Dispose();
            throw;
        }
    }

    /// <summary>The plaintext of <paramref name="count"/> bytes at <paramref name="offset"/>, or null with the failure's description in <paramref name="error"/>.</summary>
    public byte[]? TryDecrypt(byte[] buffer, int offset, int count, out string? error)
    {
        try
        {
            error = null;
            return _transform.TransformFinalBlock(buffer, offset, count);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    public void Dispose()
    {
        _transform.Dispose();
        _des.Dispose();
    }
}
