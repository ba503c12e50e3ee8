/*
 * Checks that DESHelper turns text into base64 ciphertext and back, and how it treats input it
 * cannot decode. Expected ciphertexts are built with the framework's own DES in CBC mode with
 * PKCS7 padding. The key and vector follow the settings of the running TestHost and are the
 * built-in ones otherwise, so only the settings test opens a host.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Testing;

namespace MyScripts.Tests.Storage;

public sealed class TextCipherTests
{
    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("玩家数据 #1/2 ✓")]
    [InlineData("exactly8")]
    public void Encrypted_text_decrypts_back(string text)
    {
        string secret = DESHelper.DesEncrypt(text);

        Assert.Equal(text, DESHelper.DesDecrypt(secret));
        // DES works on 8-byte blocks and PKCS7 always adds 1 to 8 bytes, so the 8 bytes of
        // "exactly8" grow to 16.
        Assert.Equal(0, Convert.FromBase64String(secret).Length % 8);
    }

    [Fact]
    public void The_empty_text_is_one_padding_block_under_the_built_in_key()
    {
        using var des = DES.Create();
        des.Key = [0x3A, 0x9C, 0xE1, 0x57, 0x0D, 0xB4, 0x62, 0xF8];
        byte[] expected = des.EncryptCbc([], [0xC4, 0x1F, 0x8B, 0x6E, 0x27, 0xD9, 0xA0, 0x53], PaddingMode.PKCS7);

        string secret = DESHelper.DesEncrypt("");
        // One 8-byte block takes 12 base64 characters, padding included.
        Assert.Equal(12, secret.Length);
        Assert.Equal(Convert.ToBase64String(expected), secret);
    }

    [Fact]
    public void The_key_and_vector_are_the_running_hosts_settings_at_each_use()
    {
        string builtIn = DESHelper.DesEncrypt("x");
        var settings = new Dictionary<string, string> { ["text-cipher-key"] = "0011223344556677", ["text-cipher-iv"] = "8899AABBCCDDEEFF" };
        using (new TestHost(o => o with { Settings = settings }))
        {
            Assert.Equal(Convert.FromHexString("0011223344556677"), DESHelper._KEY);
            Assert.Equal(Convert.FromHexString("8899AABBCCDDEEFF"), DESHelper._IV);
            Assert.NotEqual(builtIn, DESHelper.DesEncrypt("x"));
        }
        // Disposing the host brings the built-in key and vector back, which shows that they are
        // not cached from the previous call.
        Assert.Equal(builtIn, DESHelper.DesEncrypt("x"));
    }

    [Fact]
    public void Escaped_slashes_are_undone_before_decoding()
    {
        string text = Enumerable.Range(0, 200).Select(i => ((char)('a' + i % 26)).ToString()).Aggregate((a, b) => a + b);
        // A given ciphertext need not contain a slash, so up to 64 suffixes are tried; First
        // throws if none yields one.
        string secret = Enumerable.Range(0, 64).Select(i => DESHelper.DesEncrypt(text + i)).First(s => s.Contains('/'));

        Assert.Equal(DESHelper.DesDecrypt(secret), DESHelper.DesDecrypt(secret.Replace("/", "_%_")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("ab-%-cd")]
    [InlineData("not base64!")]
    public void Absent_or_non_base64_text_gives_absent(string? secret)
    {
        Assert.Null(DESHelper.DesDecrypt(secret));
    }

    [Fact]
    public void Base64_that_is_no_ciphertext_fails()
    {
        // Both inputs are valid base64, so they pass the decoding step that answers null and fail
        // in the cipher: 7 bytes are no whole block, and the 16 bytes do not end in valid padding.
        Assert.ThrowsAny<CryptographicException>(() => DESHelper.DesDecrypt(Convert.ToBase64String(new byte[7])));
        Assert.ThrowsAny<CryptographicException>(() => DESHelper.DesDecrypt(Convert.ToBase64String(new byte[16])));
    }

    [Fact]
    public void A_leading_byte_order_mark_is_dropped()
    {
        using var des = DES.Create();
        des.Key = DESHelper._KEY;
        // The mark is put before the text as raw bytes and encrypted with the framework's DES,
        // using the helper's current key and vector.
        byte[] withMark = [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("hi")];
        string secret = Convert.ToBase64String(des.EncryptCbc(withMark, DESHelper._IV, PaddingMode.PKCS7));

        Assert.Equal("hi", DESHelper.DesDecrypt(secret));
    }
}
