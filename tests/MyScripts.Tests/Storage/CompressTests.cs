/*
 * Checks Compress in both directions, for text packed as base64 and for raw bytes. Packed bytes
 * are also read with the platform's GZipStream, so a format that only Compress itself understands
 * would fail.
 */
using System.IO.Compression;
using System.Text;

namespace MyScripts.Tests.Storage;

public sealed class CompressTests
{
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("存档 data, repeated repeated repeated")]
    public void Texts_round_trip_through_gzip_and_base64(string text)
    {
        string packed = Compress.CompressString(text);

        // Holds for the empty text too, because a gzip file has a header and a trailer even
        // without data.
        Assert.NotEmpty(packed);
        Assert.Equal(text, Compress.DecompressString(packed));
    }

    [Fact]
    public void Empty_data_is_a_whole_gzip_file()
    {
        byte[] packed = Compress.CompressData([]);

        using var standard = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        Assert.Equal(-1, standard.ReadByte());
        Assert.Equal([0x1F, 0x8B], packed[..2]);
        // The trailer: CRC-32 and length of no data, both 0.
        Assert.Equal(new byte[8], packed[^8..]);
        Assert.Empty(Compress.Decompress(packed));
    }

    [Fact]
    public void Data_is_standard_gzip_and_large_data_spans_many_chunks()
    {
        // The numbers 0 to 4999 written together give 10 + 180 + 2700 + 16000 = 18890 bytes.
        byte[] data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 5000).Select(i => i.ToString())));
        byte[] packed = Compress.CompressData(data);

        Assert.Equal([0x1F, 0x8B], packed[..2]);
        using var standard = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var copy = new MemoryStream();
        standard.CopyTo(copy);
        Assert.Equal(data, copy.ToArray());
        Assert.Equal(data, Compress.Decompress(packed));
    }

    [Fact]
    public void Bad_input_fails_with_a_plain_error_or_the_decoding_error()
    {
        // Assert.Throws accepts only the exact type, so a derived exception such as
        // InvalidDataException would fail here. The base64 error at the end, in contrast, must
        // come through as FormatException.
        var notGzip = Assert.Throws<Exception>(() => Compress.Decompress([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20]));
        Assert.Null(notGzip.InnerException);
        Assert.False(string.IsNullOrEmpty(notGzip.Message));
        Assert.Throws<Exception>(() => Compress.CompressData(null!));
        Assert.Throws<FormatException>(() => Compress.DecompressString("not base64!"));
    }
}
