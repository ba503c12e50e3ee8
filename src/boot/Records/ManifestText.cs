using Engine.Bundles;

/// <summary>The manifest records in and out of the manifest text (see <see cref="ManifestDocument"/>).</summary>
internal static class ManifestText
{
    /// <summary>Reads a manifest; throws <see cref="System.Text.Json.JsonException"/> for a text that is not one, and yields null for "null".</summary>
    public static UpdateManifest? Read(string text)
    {
        if (ManifestDocument.Read(text) is not { } document)
            return null;
        var manifest = new UpdateManifest { Version = document.Version };
        if (document.Items is { } items)
        {
            manifest.Items = [];
            foreach (var (key, entry) in items)
                manifest.Items[key] = new UpdateItem { Name = entry.Name, Hash = entry.Hash, CRC = entry.Crc, Size = entry.Size, Chunks = entry.Chunks, Group = entry.Group };
        }
        return manifest;
    }

    public static string Write(UpdateManifest manifest) =>
        new ManifestDocument(manifest.Version, manifest.Items?.Select(p => KeyValuePair.Create(p.Key, new ManifestEntry(p.Value.Name, p.Value.Hash, p.Value.CRC, p.Value.Size, p.Value.Chunks, p.Value.Group))).ToList())
            .ToString();
}
