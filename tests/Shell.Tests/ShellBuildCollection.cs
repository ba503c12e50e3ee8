namespace Shell.Tests;

/// <summary>
/// Tests that run "dotnet build" or "dotnet publish" on the shell's project run one after another,
/// so two of them never write the project's intermediate files at once.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ShellBuildCollection
{
    public const string Name = "Builds and publications of the shell";
}
