using Engine.Testing;
using Tools;

namespace Shell.Tests;

/// <summary>The guide's sample game built into a content folder, its logic module in "scripts_p".</summary>
internal static class HelloGameContent
{
    /// <summary>Builds it into "build" of the folder; <paramref name="change"/> edits the source first and turns the builder's checks off.</summary>
    public static BuildResult Build(TempFolder folder, Action<string>? change = null)
    {
        var source = folder.Combine("source");
        StaticServerBootTests.CopyInto(Path.Combine(GuideTests.RepositoryRoot(), "samples", "hello-game", "content"), source);
        Directory.CreateDirectory(Path.Combine(source, "scripts_p"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "HelloGame.Logic.dll"), Path.Combine(source, "scripts_p", "HelloGame.Logic.dll"));
        change?.Invoke(source);
        return ContentBuilder.Build(new BuildOptions
        {
            SourceFolder = source,
            OutputFolder = folder.Combine("build"),
            KeyFile = folder.Combine("key.pem"),
            CheckComponents = change is null,
        });
    }
}
