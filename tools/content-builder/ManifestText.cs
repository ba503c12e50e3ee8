using System.Text.Json;

namespace Tools;

/// <summary>Writes "UpdateManifest.txt": compact JSON, "Version" then "Items", each item "Name", "Hash", "CRC", "Size".</summary>
internal static class ManifestText
{
    public const string FileName = "UpdateManifest.txt";

    public static byte[] Write(int version, IEnumerable<BuiltBundle> bundles)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("Version", version);
            w.WriteStartObject("Items");
            foreach (var b in bundles)
            {
                w.WriteStartObject(b.Name);
                w.WriteString("Name", b.Name);
                w.WriteString("Hash", b.Hash);
                w.WriteNumber("CRC", b.Crc);
                w.WriteNumber("Size", b.Size);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }
}
