namespace Engine.Bundles;

/// <summary>
/// One bundle as the manifest text lists it. <see cref="Chunks"/> is the content hash of its chunk
/// table (see <see cref="ChunkTable"/>), empty when none was published.
/// </summary>
public sealed record ManifestEntry(string Name = "", string Hash = "", uint Crc = 0, long Size = 0, string Chunks = "");
