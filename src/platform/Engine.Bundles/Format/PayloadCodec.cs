namespace Engine.Bundles;

/// <summary>How an asset's payload is stored in a bundle file.</summary>
public enum PayloadCodec : byte
{
    /// <summary>As it is: what compresses no further (PNG images) or gains nothing.</summary>
    Stored = 0,

    /// <summary>LZ4 block: a modest saving that decodes at memory speed.</summary>
    Lz4 = 1,

    /// <summary>Brotli: the smallest files, slower to decode.</summary>
    Brotli = 2,
}
