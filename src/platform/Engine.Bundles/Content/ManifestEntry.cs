namespace Engine.Bundles;

/// <summary>One bundle as the manifest text lists it.</summary>
public sealed record ManifestEntry(string Name = "", string Hash = "", uint Crc = 0, long Size = 0);
