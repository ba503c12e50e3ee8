namespace Shell.Tests;

/// <summary>
/// Shells that open a window share one display, and some watch the clock: they run one after
/// another and alone, so a screenshot or a click never lands on another test's window and a busy
/// machine slows them as little as it can.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellWindowCollection
{
    public const string Name = "Shell processes that watch the clock";
}
