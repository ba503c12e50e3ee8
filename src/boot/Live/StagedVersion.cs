using Engine.Bundles;

/// <summary>
/// A newer content version made ready while the game runs: its manifest, read from the update
/// server and checked against the content key, and every bundle a boot of it loads (with the
/// groups that were present when it was fetched), present and checked against their hashes in
/// the bundle cache, beside the running version's files.
/// </summary>
internal sealed record StagedVersion(UpdateManifest Manifest, IReadOnlyList<CachedBundle> Bundles)
{
    public int Version => Manifest.Version;
}
