namespace MyScripts.Tests.Sdk;

/// <summary>The bridges keep their state in statics, as the game's scripts see them, so their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkCollection
{
    public const string Name = "sdk statics";
}
