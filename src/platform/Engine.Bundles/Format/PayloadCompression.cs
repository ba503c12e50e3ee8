using System.IO.Compression;
using K4os.Compression.LZ4;

namespace Engine.Bundles;

/// <summary>Packs and unpacks asset payloads; a payload is packed only when that makes it smaller.</summary>
internal static class PayloadCompression
{
    private const int BrotliQuality = 11;
    private const int BrotliWindow = 22;

    /// <summary>The packed bytes, or null when the codec saves nothing on them.</summary>
    public static byte[]? Pack(PayloadCodec codec, byte[] payload)
    {
        if (codec == PayloadCodec.Stored || payload.Length == 0)
            return null;
        var packed = new byte[codec == PayloadCodec.Lz4 ? LZ4Codec.MaximumOutputSize(payload.Length) : BrotliEncoder.GetMaxCompressedLength(payload.Length)];
        int length = codec == PayloadCodec.Lz4
            ? LZ4Codec.Encode(payload, packed, LZ4Level.L12_MAX)
            : BrotliEncoder.TryCompress(payload, packed, out int written, BrotliQuality, BrotliWindow) ? written : -1;
        return length > 0 && length < payload.Length ? packed[..length] : null;
    }

    /// <summary>Unpacks into an array of exactly <paramref name="size"/> bytes; throws <see cref="FormatException"/> when the bytes do not unpack to that.</summary>
    public static byte[] Unpack(PayloadCodec codec, ReadOnlySpan<byte> packed, int size)
    {
        var payload = new byte[size];
        int length = codec switch
        {
            PayloadCodec.Lz4 => LZ4Codec.Decode(packed, payload),
            PayloadCodec.Brotli => BrotliDecoder.TryDecompress(packed, payload, out int written) ? written : -1,
            _ => throw new FormatException($"its payload codec {codec} is unknown."),
        };
        if (length != size)
            throw new FormatException($"its compressed data does not unpack to the {size} bytes its table gives; the bundle file is damaged.");
        return payload;
    }
}
