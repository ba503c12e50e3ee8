namespace Engine.Testing;

/// <summary>
/// A host name that fails to resolve on this machine alone: its first label is longer than a name
/// server query can carry, so no query leaves the machine and no name server's answer or silence
/// decides the test.
/// </summary>
public static class UnresolvableHost
{
    public static readonly string Name = new string('x', 64) + ".invalid";
}
