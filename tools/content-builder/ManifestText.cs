/*
 * Turns built bundles into the bytes of a manifest, and reads the version back from a manifest
 * already on disk. Write only returns the bytes, so placing them in a folder is the caller's job.
 * ReadVersion parses the whole file but looks at nothing except the top-level "Version", so that
 * property must keep its name and stay an integer for the two to agree.
 */
using System.Text.Json;

namespace Tools;

/// <summary>Writes "UpdateManifest.txt": compact JSON, "Version" then "Items", each item "Name", "Hash", "CRC", "Size".</summary>
internal static class ManifestText
{
    public const string FileName = "UpdateManifest.txt";

    /// <summary>The "Version" of the manifest file in <paramref name="folder"/>, or null when there is none.</summary>
    public static int? ReadVersion(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
            return null;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            // GetProperty throws KeyNotFoundException when "Version" is missing; a root that is no
            // object or a version that is no number gives InvalidOperationException, and 1.5 or a
            // number too big for an int gives FormatException.
            return document.RootElement.GetProperty("Version").GetInt32();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ContentBuildException($"{path} is not a manifest the content builder wrote ({e.Message}). Remove it, or give --manifest-version.", e);
        }
    }

    public static byte[] Write(int version, IEnumerable<BuiltBundle> bundles)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output and flushes it on disposal, so this block has to end
        // before the stream is read.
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
