/*
 * Checks that a manifest signature holds only for the exact bytes and the matching P-256 key, and
 * that malformed input gives false instead of an exception. Keys are generated for each run, so
 * the tests sign first and then alter one of manifest, signature or key. Signatures are passed
 * both as text and as ASCII bytes.
 */
using System.Security.Cryptography;

namespace Engine.Bundles.Tests;

public class ManifestSignatureTests
{
    private static readonly byte[] s_manifest = """{"Version":2,"Items":{}}"""u8.ToArray();

    [Fact]
    public void Only_the_exact_bytes_signed_by_the_matching_key_verify()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicKey = ManifestSignature.ExportPublicKey(key);
        var signature = ManifestSignature.Sign(s_manifest, key);
        var altered = (byte[])s_manifest.Clone();
        // Flips one bit in the second to last byte, so the length stays the same and only the
        // content differs.
        altered[^2] ^= 1;

        Assert.True(ManifestSignature.Verify(s_manifest, signature, publicKey));
        // A line break after the signature is tolerated.
        Assert.True(ManifestSignature.Verify(s_manifest, System.Text.Encoding.ASCII.GetBytes(signature + "\n"), publicKey));
        Assert.False(ManifestSignature.Verify(altered, signature, publicKey));
        Assert.False(ManifestSignature.Verify(s_manifest, signature, ManifestSignature.ExportPublicKey(other)));
        Assert.False(ManifestSignature.Verify(s_manifest, ManifestSignature.Sign(s_manifest, other), publicKey));
    }

    [Theory]
    [InlineData(null, "key")]
    [InlineData("", "key")]
    [InlineData(" \r\n\t ", "key")]
    [InlineData("cut short", "key")]
    [InlineData("not base64!", "key")]
    [InlineData("AAAA", "AAAA")]
    [InlineData("sig", null)]
    public void Malformed_signatures_and_keys_are_not_valid_and_never_throw(string? signature, string? key)
    {
        using var real = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var realKey = ManifestSignature.ExportPublicKey(real);
        var realSignature = ManifestSignature.Sign(s_manifest, real);

        // "sig", "cut short" and "key" are placeholders replaced by real values, since attributes
        // can hold only constants. Other values are passed as they are.
        var given = signature switch
        {
            "sig" => realSignature,
            "cut short" => realSignature[..^4],
            _ => signature,
        };
        Assert.False(ManifestSignature.Verify(s_manifest, given, key == "key" ? realKey : key));
        // GetBytes throws on null, so a null signature is tried here as zero bytes.
        Assert.False(ManifestSignature.Verify(s_manifest, System.Text.Encoding.ASCII.GetBytes(given ?? ""), key == "key" ? realKey : key));
    }
}
