using Newtonsoft.Json;

/// <summary>
/// The manifest text format: compact JSON, "Version" then "Items", each item "Name", "Hash",
/// "CRC", "Size"; unknown members are ignored and missing ones keep their defaults.
/// </summary>
internal static class ManifestText
{
    private static readonly JsonSerializerSettings s_settings = new()
    {
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        Formatting = Formatting.None,
    };

    /// <summary>Reads a manifest; throws <see cref="JsonException"/> for a text that is not one, and yields null for "null".</summary>
    public static UpdateManifest? Read(string text) => JsonConvert.DeserializeObject<UpdateManifest>(text, s_settings);

    public static string Write(UpdateManifest manifest) => JsonConvert.SerializeObject(manifest, s_settings);
}
