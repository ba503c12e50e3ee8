/// <summary>One generation of the game's content: its number and its bundles in load order.</summary>
public class UpdateManifest
{
    /// <summary>A larger number is newer content.</summary>
    public int Version { get; set; }

    /// <summary>The bundles by name, in the order of the manifest text; absent when the text has none.</summary>
    public Dictionary<string, UpdateItem>? Items { get; set; }
}
