namespace ContentBuilder;

/// <summary>One built bundle as the manifest lists it; <see cref="Group"/> is empty for the boot group.</summary>
public sealed record BuiltBundle(string Name, string Hash, uint Crc, long Size, string Chunks, IReadOnlyList<string> Dependencies, int AssetCount, string Group);
