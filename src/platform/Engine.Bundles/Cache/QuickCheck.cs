using System.IO.Hashing;

namespace Engine.Bundles;

/// <summary>
/// A fast 128-bit digest of a cached file, kept beside it as "&lt;hash&gt;.check" when it is stored.
/// The content hash is proven once, while the bundle arrives; each later open only recomputes this
/// digest, several times cheaper than the content hash, to find a file changed since.
/// </summary>
internal static class QuickCheck
{
    public const string Suffix = ".check";

    public static string PathFor(string bundlePath) => bundlePath + Suffix;

    public static XxHash128 Start() => new();

    public static byte[] Finish(XxHash128 running) => running.GetCurrentHash();

    /// <summary>True when the digest stored beside the file matches these bytes.</summary>
    public static bool Matches(string bundlePath, ReadOnlySpan<byte> content)
    {
        Span<byte> stored = stackalloc byte[16];
        try
        {
            using var file = new FileStream(PathFor(bundlePath), FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            if (file.Length != stored.Length || file.ReadAtLeast(stored, stored.Length, throwOnEndOfStream: false) != stored.Length)
                return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        Span<byte> actual = stackalloc byte[16];
        XxHash128.Hash(content, actual);
        return actual.SequenceEqual(stored);
    }

    /// <summary>Writes the digest; a torn or lost one only costs a full content-hash check on the next open.</summary>
    public static void Write(string bundlePath, ReadOnlySpan<byte> digest) => File.WriteAllBytes(PathFor(bundlePath), digest);

    public static void WriteFor(string bundlePath, ReadOnlySpan<byte> content) => Write(bundlePath, XxHash128.Hash(content));
}
