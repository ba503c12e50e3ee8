namespace Shell.Tests;

/// <summary>
/// The shells that open a window share one display: they run one after another, so a screenshot
/// or a click never lands on another test's window.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellWindowCollection
{
    public const string Name = "shell window";
}
