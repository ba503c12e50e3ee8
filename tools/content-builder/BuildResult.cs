namespace ContentBuilder;

/// <summary>What a build wrote.</summary>
public sealed record BuildResult(IReadOnlyList<BuiltBundle> Bundles, int Version, string ManifestPath, string SignaturePath, string PublicKey);
