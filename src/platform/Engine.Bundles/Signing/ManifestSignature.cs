using System.Security.Cryptography;
using System.Text;

namespace Engine.Bundles;

/// <summary>
/// Signatures of manifest files: ECDSA P-256 with SHA-256 over the file's bytes, written as Base64
/// text in a file beside the manifest ("UpdateManifest.txt.sig"). Public keys travel as Base64 of
/// their SubjectPublicKeyInfo, one line, so they fit in a setting.
/// </summary>
public static class ManifestSignature
{
    /// <summary>What a signature file's name adds to the signed file's name.</summary>
    public const string FileSuffix = ".sig";

    /// <summary>The Base64 signature text of the bytes.</summary>
    public static string Sign(ReadOnlySpan<byte> content, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(content, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>The Base64 public key of a key pair.</summary>
    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>
    /// True only when <paramref name="signature"/> (Base64 text, surrounding white space allowed)
    /// is a valid signature of the bytes by the holder of <paramref name="publicKey"/> (Base64).
    /// A malformed signature or key is simply not valid; this never throws.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> content, string? signature, string? publicKey)
    {
        if (string.IsNullOrWhiteSpace(signature) || string.IsNullOrWhiteSpace(publicKey))
            return false;
        try
        {
            var signatureBytes = Convert.FromBase64String(signature.Trim());
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            if (key.KeySize != 256)
                return false;
            return key.VerifyData(content, signatureBytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The same, for a signature file's bytes as fetched.</summary>
    public static bool Verify(ReadOnlySpan<byte> content, ReadOnlySpan<byte> signatureFile, string? publicKey) =>
        Verify(content, Encoding.ASCII.GetString(signatureFile), publicKey);
}
