/*
 * Pins the exact results of UtilsExtend's conversions: integers, hex, Base64, MD5 text, DES, float
 * bits, ids, JSON and comma-joined lists. Pure conversions are called directly and compared with
 * literal values or with the .NET cipher and digest. Helpers that swallow a failure, DES and JSON
 * decoding, run under a TestHost, because the failure shows only as a null or default result plus
 * an error in the host's log. Such tests therefore check both the result and the log.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Testing;

namespace MyScripts.Tests.Toolkit;

public sealed class CodecTests
{
    /// <summary>
    /// DES takes exactly 8 bytes for the key and 8 for the vector, so these lengths must stay for
    /// the round trip to work.
    /// </summary>
    private static readonly byte[] s_key = [1, 2, 3, 4, 5, 6, 7, 8];
    private static readonly byte[] s_iv = [8, 7, 6, 5, 4, 3, 2, 1];

    /// <summary>
    /// The BigEnd pair puts the least significant byte first, and the LittEnd pair the most
    /// significant, as do IntToBytes and BytesToInt. Renaming or swapping them to suit the names
    /// would change the bytes callers get.
    /// </summary>
    [Fact]
    public void Integer_bytes_use_the_orders_their_names_do_not_say()
    {
        Assert.Equal([0x04, 0x03, 0x02, 0x01], UtilsExtend.IntoBytesBigEnd(0x01020304));
        Assert.Equal([1, 0, 0, 0], UtilsExtend.IntoBytesBigEnd(1));
        Assert.Equal([0x01, 0x02, 0x03, 0x04], UtilsExtend.IntToBytesLittEnd(0x01020304));
        Assert.Equal([0, 0, 0, 1], UtilsExtend.IntToBytes(1));

        // Only the first four bytes count here, and a shorter array throws.
        Assert.Equal(1, UtilsExtend.BytesToIntBigEnd([1, 0, 0, 0, 0xFF]));
        Assert.Equal(-2, UtilsExtend.BytesToIntBigEnd([0xFE, 0xFF, 0xFF, 0xFF]));
        Assert.ThrowsAny<ArgumentException>(() => UtilsExtend.BytesToIntBigEnd([1, 0, 0]));

        Assert.Equal(1, UtilsExtend.BytesToInt([0, 0, 0, 1]));
        Assert.Equal(0x01020304, UtilsExtend.BytesToIntLittEnd([1, 2, 3, 4]));
        // Unlike BytesToIntBigEnd, this one gives 0 for a length other than four, which a caller
        // cannot tell from a real zero.
        Assert.Equal(0, UtilsExtend.BytesToInt([0, 0, 1]));
        Assert.Equal(0, UtilsExtend.BytesToInt([0, 0, 0, 1, 0]));
    }

    [Fact]
    public void Hex_and_base64_texts_of_bytes()
    {
        Assert.Equal("0aff", UtilsExtend.ByesToHex([0x0A, 0xFF]));
        Assert.Equal("", UtilsExtend.ByesToHex([]));
        Assert.Equal("", UtilsExtend.ByesToHex(null));

        Assert.Equal("+/8=", UtilsExtend.ToBase64([0xFB, 0xFF]));
        // Whitespace inside the text is skipped, but the URL-safe characters '-' and '_' are
        // refused.
        Assert.Equal([0xFB, 0xFF], UtilsExtend.Base64ToBytes(" +/\n8= "));
        Assert.Throws<FormatException>(() => UtilsExtend.Base64ToBytes("-_8="));
    }

    [Fact]
    public void Md5_is_the_digest_read_back_as_utf8_text()
    {
        // Decoding a digest as UTF-8 turns invalid sequences into U+FFFD, so the digest cannot be
        // recovered from the text. Whatever compares against this text has to decode in the same
        // way.
        byte[] digest = MD5.HashData(Encoding.UTF8.GetBytes("你好"));
        string text = UtilsExtend.MD5Encrypt("你好");

        Assert.Equal(new UTF8Encoding(false).GetString(digest), text);
        Assert.Contains('\uFFFD', text);
        // 900150983cd24fb0d6963f7d28e17f72 is MD5("abc"): its bytes are mostly not valid UTF-8.
        Assert.Equal("\uFFFD\u0001P\uFFFD<\uFFFDO\uFFFD\u0596?}(\uFFFD\u007Fr", UtilsExtend.MD5Encrypt("abc"));
    }

    [Fact]
    public void Des_round_trips_and_matches_the_standard_cipher()
    {
        using var host = new TestHost();
        // The text is 13 bytes in UTF-8, so padding to 8-byte blocks gives 16 bytes of ciphertext.
        byte[] plain = Encoding.UTF8.GetBytes("hello, 世界");
        byte[] cipher = UtilsExtend.EncryptFromBytes(plain, s_key, s_iv)!;

        using var des = DES.Create();
        des.Key = s_key;
        Assert.Equal(des.EncryptCbc(plain, s_iv, PaddingMode.PKCS7), cipher);
        Assert.Equal(plain, UtilsExtend.DecryptFromBytes(cipher, s_key, s_iv));
        // PKCS7 adds padding even to empty input, hence one whole block.
        Assert.Equal(8, UtilsExtend.EncryptFromBytes([], s_key, s_iv)!.Length);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Each row spoils one thing: the ciphertext is no multiple of the 8-byte block, the key or the
    /// vector has the wrong length, or the padding does not check out after decryption.
    /// </summary>
    public static TheoryData<string, byte[]?, byte[]?, byte[]?> BadDesInputs => new()
    {
        { "a 7-byte ciphertext", new byte[7], s_key, s_iv },
        { "a short key", new byte[8], new byte[7], s_iv },
        { "a long vector", new byte[8], s_key, new byte[9] },
        { "bad padding", new byte[16], s_key, s_iv },
    };

    [Theory]
    [MemberData(nameof(BadDesInputs))]
    public void Des_failures_are_logged_once_and_give_absent(string what, byte[]? data, byte[]? key, byte[]? iv)
    {
        using var host = new TestHost();

        Assert.True(UtilsExtend.DecryptFromBytes(data!, key!, iv!) is null, what);
        Assert.Single(host.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The number is the index of the argument set to null: 0 for the data, 1 for the key, 2 for
    /// the vector. Both directions are tried with each.
    /// </summary>
    public static TheoryData<bool, int> AbsentArguments => new()
    {
        { true, 0 }, { true, 1 }, { true, 2 },
        { false, 0 }, { false, 1 }, { false, 2 },
    };

    [Theory]
    [MemberData(nameof(AbsentArguments))]
    public void An_absent_argument_gives_absent_and_one_logged_error(bool encrypt, int absent)
    {
        using var host = new TestHost();
        byte[]?[] arguments = [new byte[8], s_key, s_iv];
        arguments[absent] = null;

        var result = encrypt
            ? UtilsExtend.EncryptFromBytes(arguments[0], arguments[1], arguments[2])
            : UtilsExtend.DecryptFromBytes(arguments[0], arguments[1], arguments[2]);

        Assert.Null(result);
        Assert.Contains("ArgumentNullException", Assert.Single(host.Log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void Encryption_failures_are_logged_and_give_absent()
    {
        using var host = new TestHost();

        // A three-byte key is refused by DES, and the exception ends in the log instead of
        // reaching the caller.
        Assert.Null(UtilsExtend.EncryptFromBytes([1, 2, 3], [1, 2, 3], s_iv));
        Assert.Single(host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Float_bit_patterns_round_trip()
    {
        // 1f has sign 0, a biased exponent of 127 and an empty fraction, which makes 0x3F800000.
        // NaN is tested with IsNaN because it never equals itself.
        Assert.Equal(0x3F800000, UtilsExtend.SingleToInt32Bits(1f));
        Assert.Equal(1f, UtilsExtend.Int32BitsToSingle(0x3F800000));
        Assert.True(float.IsNaN(UtilsExtend.Int32BitsToSingle(UtilsExtend.SingleToInt32Bits(float.NaN))));
    }

    /// <summary>
    /// The top four bits must be 0100. That leaves the sign bit clear, which is what keeps the ids
    /// positive.
    /// </summary>
    [Fact]
    public void Uuids_are_positive_with_the_version_in_their_top_bits()
    {
        var seen = new HashSet<long>();
        for (int i = 0; i < 200; i++)
        {
            long id = UtilsExtend.UUID();
            Assert.Equal(0b0100, (int)((ulong)id >> 60));
            seen.Add(id);
        }
        Assert.Equal(200, seen.Count);
    }

    /// <summary>
    /// Mixes a public field, a settable property and a get-only list to show that all three are
    /// written, in declaration order and with nulls included.
    /// </summary>
    private sealed class Record
    {
        public int Level = 3;
        public string? Name { get; set; }
        public List<int> Items { get; } = [1, 2];
    }

    [Fact]
    public void Objects_become_compact_json_and_texts_stay_as_they_are()
    {
        Assert.Equal("{\"Level\":3,\"Name\":null,\"Items\":[1,2]}", UtilsExtend.EncodeObject(new Record()));
        Assert.Equal("x\"y", UtilsExtend.EncodeObject("x\"y"));
        Assert.Equal("null", UtilsExtend.EncodeObject(null));
        Assert.Equal("1.5", UtilsExtend.EncodeObject(1.5));
        // Null is where the two differ: ToJson gives an empty text, EncodeObject the JSON word
        // null. Both pass strings through without quoting or escaping, so such output is not
        // necessarily JSON.
        Assert.Equal("", UtilsExtend.ToJson(null));
        Assert.Equal("x", UtilsExtend.ToJson("x"));
        Assert.Equal("[\"a\",null]", UtilsExtend.ToJson(new[] { "a", null }));
    }

    [Fact]
    public void Decoding_reads_json_or_logs_the_failure_with_the_text()
    {
        using var host = new TestHost();

        var record = UtilsExtend.DecodeJson<Record>("{\"Level\":7,\"Name\":\"n\"}")!;
        Assert.Equal((7, "n"), (record.Level, record.Name));
        Assert.Equal(5, UtilsExtend.DecodeJson<int>("5"));
        Assert.Empty(host.Log.Entries);

        // A failure returns the type's default, null for a class and 0 for an int, so only the log
        // separates a failed int from a real 0. The message ends with the rejected text.
        Assert.Null(UtilsExtend.DecodeJson<Record>("{broken"));
        Assert.Equal(0, UtilsExtend.DecodeJson<int>("\"x\""));
        var errors = host.Log.Messages(LogLevel.Error).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.EndsWith("{broken", errors[0]);
        Assert.Contains("JsonReaderException", errors[0]);
        Assert.EndsWith("\"x\"", errors[1]);
    }

    /// <summary>
    /// Trimming happens after the join, so commas belonging to the items go too. The items ",a",
    /// "", "b," and "" join to ",a,,b,," and come out as "a,,b"; the gap in the middle stays.
    /// </summary>
    [Theory]
    [InlineData(new object[] { "x", 5 }, "x,5")]
    [InlineData(new object[] { "a", "b", "c" }, "a,b,c")]
    [InlineData(new object[0], "")]
    [InlineData(new object[] { ",a", "", "b,", "" }, "a,,b")]
    [InlineData(new object[] { "", "a" }, "a")]
    public void Format_joins_item_texts_and_trims_commas(object[] items, string expected)
    {
        // The second argument leaves no trace in the result.
        Assert.Equal(expected, UtilsExtend.Format([.. items], "ignored"));
    }

    [Fact]
    public void Format_of_an_absent_list_is_empty() => Assert.Equal("", UtilsExtend.Format(null, ""));
}
