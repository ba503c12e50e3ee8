namespace Showcase.Runner;

/// <summary>Runs the shell with the showcase's servers inside it.</summary>
public static class Program
{
    public static int Main(string[] args) => Shell.Program.Run(args, new ShowcaseServers());
}
