using Engine.Bundles;

/// <summary>One bundle of a manifest.</summary>
public class UpdateItem
{
    private HashText _hash;
    private HashText _chunks;

    /// <summary>The bundle's name, lower case.</summary>
    public string Name { get; set; } = "";

    /// <summary>The bundle's content hash, 32 hexadecimal digits.</summary>
    public string Hash { get => _hash.Text; set => _hash = HashText.Of(value); }

    /// <summary>The bundle file's checksum; carried, not checked.</summary>
    public uint CRC { get; set; }

    /// <summary>The bundle file's size in bytes.</summary>
    public long Size { get; set; }

    /// <summary>The content hash of the bundle's chunk table; empty when it has none.</summary>
    public string Chunks { get => _chunks.Text; set => _chunks = HashText.Of(value); }

    /// <summary>The content group the bundle belongs to; empty for the boot group, which the boot loads.</summary>
    public string Group { get; set; } = "";

    /// <summary>The content hash parsed the way the bundle cache keys bundles; bad text gives the all-zero hash.</summary>
    public ContentHash GetHash() => _hash.Hash;

    /// <summary>The chunk table's content hash; the all-zero hash when there is none.</summary>
    public ContentHash GetChunks() => _chunks.Hash;
}
