namespace Engine.Bundles;

/// <summary>The name and content hash under which the bundle cache keeps a bundle.</summary>
public readonly record struct CachedBundle(string Name, ContentHash Hash);
