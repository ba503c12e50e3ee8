/// <summary>
/// The content groups of a manifest. A bundle with no group is in the boot group, which every boot
/// loads; the others wait until the game asks for their group by name.
/// </summary>
internal static class ContentGroups
{
    /// <summary>The manifest with only its boot group, in its order: what a boot loads. The manifest itself when it has no groups.</summary>
    public static UpdateManifest BootPart(UpdateManifest manifest)
    {
        if (manifest.Items is not { } items || items.Values.All(i => i.Group.Length == 0))
            return manifest;
        return new UpdateManifest { Version = manifest.Version, Items = items.Where(p => p.Value.Group.Length == 0).ToDictionary() };
    }

    /// <summary>The bundles of a group, in the manifest's order; empty for a name no bundle has.</summary>
    public static List<UpdateItem> Items(UpdateManifest manifest, string group) =>
        [.. (manifest.Items?.Values ?? Enumerable.Empty<UpdateItem>()).Where(i => i.Group == group && group.Length > 0)];

    /// <summary>The group names of the manifest, in the order they first appear.</summary>
    public static IReadOnlyList<string> Names(UpdateManifest manifest) =>
        [.. (manifest.Items?.Values ?? Enumerable.Empty<UpdateItem>()).Select(i => i.Group).Where(g => g.Length > 0).Distinct(StringComparer.Ordinal)];
}
