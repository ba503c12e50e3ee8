using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Engine.Bundles;

/// <summary>
/// The 128-bit content hash of a bundle file, written as 32 hexadecimal digits. The bundle cache
/// keys stored bundles by it; it is the first half of the file's SHA-256, so a manifest that is
/// signed vouches for every bundle it lists.
/// </summary>
public readonly record struct ContentHash(ulong High, ulong Low)
{
    public const int HexLength = 32;

    /// <summary>False for the all-zero hash, which is what bad text parses to.</summary>
    public bool IsValid => (High | Low) != 0;

    /// <summary>
    /// Parses 32 hexadecimal digits (either case), the first digit the most significant. Any other
    /// text gives the invalid all-zero hash rather than an error, so a bad manifest entry simply
    /// never matches a cached bundle.
    /// </summary>
    public static ContentHash Parse(string? text) => TryParse(text, out var hash) ? hash : default;

    public static bool TryParse(string? text, out ContentHash hash)
    {
        hash = default;
        if (text is null || text.Length != HexLength)
            return false;
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong high)
            || !ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong low))
            return false;
        hash = new ContentHash(high, low);
        return true;
    }

    /// <summary>The content hash of a file's bytes.</summary>
    public static ContentHash Compute(ReadOnlySpan<byte> content)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(content, digest);
        return FromDigest(digest);
    }

    public static ContentHash ComputeFile(string path)
    {
        using var stream = File.OpenRead(path);
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(stream, digest);
        return FromDigest(digest);
    }

    /// <summary>A running hash for bytes that arrive in pieces; finish it with <see cref="Finish"/>.</summary>
    internal static IncrementalHash StartIncremental() => IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    internal static ContentHash Finish(IncrementalHash running)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        running.GetHashAndReset(digest);
        return FromDigest(digest);
    }

    private static ContentHash FromDigest(ReadOnlySpan<byte> digest) =>
        new(BinaryPrimitives.ReadUInt64BigEndian(digest), BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));

    /// <summary>32 lower-case hexadecimal digits.</summary>
    public override string ToString() => $"{High:x16}{Low:x16}";
}
