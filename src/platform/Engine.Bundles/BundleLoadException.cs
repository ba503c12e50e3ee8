namespace Engine.Bundles;

/// <summary>A bundle that could not be loaded: missing, truncated, damaged or not a bundle file.</summary>
public sealed class BundleLoadException(string message, Exception? inner = null) : Exception(message, inner)
{
}
