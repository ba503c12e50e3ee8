using System.IO.Compression;
using System.Text;

/// <summary>gzip data of byte arrays, and of texts through UTF-8 and Base64.</summary>
public static class Compress
{
    private const int ChunkSize = 4096;

    // The platform's compressor writes nothing at all for empty input, which no gzip reader
    // accepts; this is the whole gzip file of no data: header, an empty final block, CRC and size 0.
    private static readonly byte[] EmptyGzip = Convert.FromHexString("1F8B0800000000000003" + "0300" + "00000000" + "00000000");

    /// <summary>The gzip data of <paramref name="data"/>; failures carry only their message.</summary>
    public static byte[] CompressData(byte[] data)
    {
        try
        {
            if (data.Length == 0)
                return (byte[])EmptyGzip.Clone();
            using var packed = new MemoryStream();
            using (var gzip = new GZipStream(packed, CompressionMode.Compress))
                gzip.Write(data, 0, data.Length);
            return packed.ToArray();
        }
        catch (Exception e)
        {
            throw new Exception(e.Message);
        }
    }

    /// <summary>The bytes packed in gzip <paramref name="data"/>; failures carry only their message.</summary>
    public static byte[] Decompress(byte[] data)
    {
        try
        {
            using var gzip = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
            using var unpacked = new MemoryStream();
            var chunk = new byte[ChunkSize];
            int read;
            while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
                unpacked.Write(chunk, 0, read);
            return unpacked.ToArray();
        }
        catch (Exception e)
        {
            throw new Exception(e.Message);
        }
    }

    public static string CompressString(string str) => Convert.ToBase64String(CompressData(Encoding.UTF8.GetBytes(str)));

    /// <summary>The text packed by <see cref="CompressString"/>; text that is not Base64 fails with the decoding error.</summary>
    public static string DecompressString(string str) => Encoding.UTF8.GetString(Decompress(Convert.FromBase64String(str)));
}
