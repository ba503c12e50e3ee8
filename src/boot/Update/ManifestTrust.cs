using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Bundles;
using Engine.Core;
using Settings;

/// <summary>
/// Decides whether a fetched manifest may be used: it must be signed by the content builder's key
/// (the "manifest-public-key" setting), read as a manifest, and name only bundles whose names are
/// safe file names, each with a valid content hash. Since each bundle is checked against its
/// content hash when it loads, a trusted manifest vouches for all downloaded code and content.
/// </summary>
internal static class ManifestTrust
{
    public const string PublicKeySetting = "manifest-public-key";

    /// <summary>Null and the manifest when it may be used; otherwise the problem, as a sentence.</summary>
    public static string? Check(string path, byte[] content, byte[] signature, out UpdateManifest? manifest)
    {
        manifest = null;
        var publicKey = Host.CurrentSettings.GetString(PublicKeySetting, "");
        if (publicKey.Length == 0)
            return $"No manifest public key is set, so '{path}' cannot be trusted: give the content builder's public key with --{PublicKeySetting}.";
        if (!ManifestSignature.Verify(content, signature, publicKey))
            return $"The manifest '{path}' is not signed by the trusted content key; it may have been tampered with. Publish content signed by the content builder.";

        return Usable($"The manifest '{path}'", Decode(content), out manifest);
    }

    /// <summary>
    /// The same checks, but the signature, for the manifest the last boot stored in the preferences,
    /// and one more: it lists the logic bundle when the shipped manifest does, since a boot without
    /// it cannot hand over. Null and the manifest when it may be used; otherwise the problem, as a sentence.
    /// </summary>
    public static string? CheckStored(string text, UpdateManifest shipped, out UpdateManifest? manifest)
    {
        var problem = Usable("The stored manifest", text, out manifest);
        var logic = HotUpdate.LogicBundleName;
        if (problem is null && shipped.Items?.ContainsKey(logic) == true && !manifest!.Items!.ContainsKey(logic))
        {
            manifest = null;
            problem = $"The stored manifest does not list the logic bundle '{logic}' that the shipped content has.";
        }
        return problem;
    }

    private static string? Usable(string what, string text, out UpdateManifest? manifest)
    {
        manifest = null;
        UpdateManifest? read;
        try
        {
            read = ManifestText.Read(text);
        }
        catch (JsonException e)
        {
            // The caller logs the problem it is given, so it is not logged here as well.
            return string.Format(CultureInfo.InvariantCulture, "Read Json Failed {0}", e.Message);
        }
        if (read?.Items is null)
            return $"{what} lists no bundles.";
        foreach (var (key, item) in read.Items)
        {
            if (item is null || key != item.Name)
                return $"{what} has an entry '{key}' whose name does not match its key.";
            if (BundleName.Problem(item.Name) is { } problem)
                return $"{what} names the bundle '{item.Name}', which is refused: {problem}";
            if (!item.GetHash().IsValid)
                return $"{what} gives the bundle '{item.Name}' no valid content hash (32 hexadecimal digits, not all zero).";
            if (item.Group.Length > 0 && BundleName.Problem(item.Group) is { } group)
                return $"{what} puts the bundle '{item.Name}' in the group '{item.Group}', which is refused: {group}";
        }
        manifest = read;
        return null;
    }

    private static string Decode(byte[] content) =>
        Encoding.UTF8.GetString(content.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? content.AsSpan(3) : content);
}
