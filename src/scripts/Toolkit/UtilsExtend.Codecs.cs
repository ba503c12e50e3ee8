using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Engine.Protocol;
using Newtonsoft.Json;
using EngineLog = Engine.Core.Log;

/// <summary>Byte order, hexadecimal and Base64 text, MD5, DES, bit casts, identifiers and JSON.</summary>
public static partial class UtilsExtend
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>4 bytes, least significant first (despite the name).</summary>
    public static byte[] IntoBytesBigEnd(int num)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, num);
        return bytes;
    }

    /// <summary>Bytes 0 to 3, least significant first; later bytes are ignored.</summary>
    public static int BytesToIntBigEnd(byte[] data) => BinaryPrimitives.ReadInt32LittleEndian(data);

    /// <summary>4 bytes, most significant first (despite the name).</summary>
    public static byte[] IntToBytesLittEnd(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        return bytes;
    }

    /// <summary>Exactly 4 bytes, most significant first; any other length gives 0.</summary>
    public static int BytesToIntLittEnd(byte[] src) => src.Length == 4 ? BinaryPrimitives.ReadInt32BigEndian(src) : 0;

    public static byte[] IntToBytes(int value) => IntToBytesLittEnd(value);

    public static int BytesToInt(byte[] src) => BytesToIntLittEnd(src);

    /// <summary>Lower-case hexadecimal, two digits a byte; the empty text for an absent array.</summary>
    public static string ByesToHex(byte[]? by) => by is null ? "" : Convert.ToHexStringLower(by);

    public static string ToBase64(byte[] bys) => Convert.ToBase64String(bys);

    public static byte[] Base64ToBytes(string base64String) => Convert.FromBase64String(base64String);

    /// <summary>
    /// The MD5 digest of the UTF-8 text, decoded back as UTF-8 text (invalid sequences become
    /// U+FFFD). For hexadecimal, combine an MD5 with <see cref="ByesToHex"/>.
    /// </summary>
    public static string MD5Encrypt(string strText) => Utf8.GetString(MD5.HashData(Utf8.GetBytes(strText)));

    /// <summary>DES-CBC with PKCS#7 padding; absent (and an error logged) on any failure, an absent argument included.</summary>
    public static byte[]? EncryptFromBytes(byte[]? cryptBytes, byte[]? tmpkey, byte[]? tmpiv) =>
        LoggingFailures(static (d, k, i) => DesCbc.Encrypt(d, k, i), cryptBytes, tmpkey, tmpiv);

    /// <summary>DES-CBC with PKCS#7 padding; absent (and an error logged) on any failure, an absent argument included.</summary>
    public static byte[]? DecryptFromBytes(byte[]? cryptBytes, byte[]? tmpkey, byte[]? tmpiv) =>
        LoggingFailures(static (d, k, i) => DesCbc.Decrypt(d, k, i), cryptBytes, tmpkey, tmpiv);

    public static int SingleToInt32Bits(float value) => BitConverter.SingleToInt32Bits(value);

    public static float Int32BitsToSingle(int value) => BitConverter.Int32BitsToSingle(value);

    /// <summary>
    /// The first 8 bytes of a fresh version-4 UUID read least significant first: always positive,
    /// top four bits 0100, 60 random bits.
    /// </summary>
    public static long UUID()
    {
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        return BinaryPrimitives.ReadInt64LittleEndian(bytes);
    }

    /// <summary>A text unchanged; anything else (absent included) as compact JSON.</summary>
    public static string EncodeObject(object? obj) => obj as string ?? JsonConvert.SerializeObject(obj);

    /// <summary>The empty text for an absent object, otherwise <see cref="EncodeObject"/>.</summary>
    public static string ToJson(object? obj) => obj is null ? "" : EncodeObject(obj);

    /// <summary>A T read from JSON; on failure T's default, with the failure and the JSON logged.</summary>
    public static T? DecodeJson<T>(string json)
    {
        try
        {
            return JsonConvert.DeserializeObject<T>(json);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString() + json);
            return default;
        }
    }

    /// <summary>The items' <see cref="EncodeObject"/> texts joined by ","; commas at both ends are dropped.</summary>
    public static string Format(List<object>? list, string format)
    {
        if (list is null)
            return "";
        var joined = new StringBuilder();
        foreach (var item in list)
            joined.Append(EncodeObject(item)).Append(',');
        return joined.ToString().Trim(',');
    }

    private static byte[]? LoggingFailures(Func<byte[], byte[], byte[], byte[]> cipher, byte[]? data, byte[]? key, byte[]? iv)
    {
        try
        {
            // An absent array would pass as an empty one, and an absent input would encrypt to one block of padding.
            ArgumentNullException.ThrowIfNull(data);
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(iv);
            return cipher(data, key, iv);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return null;
        }
    }
}
