namespace Engine.Bundles;

/// <summary>
/// One bundle as the manifest text lists it. <see cref="Chunks"/> is the content hash of its chunk
/// table (see <see cref="ChunkTable"/>), empty when none was published. <see cref="Group"/> is the
/// content group the bundle belongs to, empty for the boot group; its name follows <see cref="BundleName"/>.
/// </summary>
public sealed record ManifestEntry(string Name = "", string Hash = "", uint Crc = 0, long Size = 0, string Chunks = "", string Group = "");
