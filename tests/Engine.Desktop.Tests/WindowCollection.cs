namespace Engine.Desktop.Tests;

/// <summary>A process has one window at a time, so the tests that open one run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
