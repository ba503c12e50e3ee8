/*
 * Pins how ContentHash reads, prints and computes its value. Text of 32 hex digits becomes two
 * 64-bit halves, the high half first, and prints back in lower case. Text of another shape gives
 * the default value, which counts as not valid, rather than an exception.
 */
using System.Text;

namespace Engine.Bundles.Tests;

public class ContentHashTests
{
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", 0x0123456789abcdefUL, 0x0123456789abcdefUL)]
    [InlineData("FEDCBA9876543210FEDCBA9876543210", 0xfedcba9876543210UL, 0xfedcba9876543210UL)]
    [InlineData("00000000000000000000000000000001", 0UL, 1UL)]
    public void Thirty_two_hex_digits_parse_most_significant_first_and_print_back(string text, ulong high, ulong low)
    {
        var hash = ContentHash.Parse(text);

        Assert.Equal(new ContentHash(high, low), hash);
        Assert.Equal(text.ToLowerInvariant(), hash.ToString());
        Assert.Equal(hash, ContentHash.Parse(hash.ToString().ToUpperInvariant()));
    }

    /// <summary>
    /// The lengths 31 and 33 miss by one, and the "g" stands at the end of the high half. The
    /// space, minus sign and "0x" rows keep the length at 32, so a length check alone would let
    /// them through.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdeg0123456789abcdef")]
    [InlineData(" 123456789abcdef0123456789abcdef")]
    [InlineData("-123456789abcdef0123456789abcdef")]
    [InlineData("0x23456789abcdef0123456789abcdef")]
    public void Bad_text_parses_to_the_invalid_hash(string? text)
    {
        Assert.False(ContentHash.TryParse(text, out _));
        Assert.False(ContentHash.Parse(text).IsValid);
        Assert.Equal(default, ContentHash.Parse(text));
    }

    [Fact]
    public void The_hash_of_a_file_follows_its_bytes()
    {
        var a = ContentHash.Compute("bundle one"u8);

        Assert.Equal(a, ContentHash.Compute(Encoding.UTF8.GetBytes("bundle one")));
        Assert.NotEqual(a, ContentHash.Compute("bundle One"u8));
        Assert.True(a.IsValid);
    }
}
