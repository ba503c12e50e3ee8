namespace Engine.Bundles;

/// <summary>A bundle file that cannot be read: truncated, damaged or not a bundle at all.</summary>
internal sealed class BundleFormatException(string problem) : Exception(problem)
{
}
