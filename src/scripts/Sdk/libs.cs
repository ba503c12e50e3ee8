using Engine.Core;

// The lower-case name is the one the channel SDK's scenes use.
#pragma warning disable CS8981
/// <summary>An empty behaviour the channel SDK's scene carries.</summary>
public sealed class libs : Behaviour;
#pragma warning restore CS8981
