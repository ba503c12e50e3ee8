using System.Security.Cryptography;

namespace Engine.Protocol;

/// <summary>
/// The payload cipher of one connection, made once: DES-CBC with PKCS#7 padding from the same IV
/// for every payload, so each result is what a cipher made afresh would give. It decrypts from
/// the reassembly buffer into a scratch area and hands out one array of the plaintext's length.
/// Not thread-safe: a connection parses on one thread at a time.
/// </summary>
public sealed class PayloadDecryptor : IDisposable
{
    private readonly DES _des;
    private readonly byte[] _iv;
    private byte[] _scratch = [];

    public PayloadDecryptor(byte[] key, byte[] iv)
    {
        _des = DES.Create();
        try
        {
            _des.Key = key;
        }
        catch
        {
            _des.Dispose();
            throw;
        }
        _iv = iv;
    }

    /// <summary>The plaintext, or null with the failure's description in <paramref name="error"/>.</summary>
    public byte[]? TryDecrypt(ReadOnlySpan<byte> cipher, out string? error)
    {
        if (_scratch.Length < cipher.Length)
            _scratch = new byte[Math.Max(cipher.Length, _scratch.Length * 2)];
        try
        {
            int written = _des.DecryptCbc(cipher, _iv, _scratch, PaddingMode.PKCS7);
            error = null;
            return _scratch.AsSpan(0, written).ToArray();
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    public void Dispose() => _des.Dispose();
}
