using ContentBuilder;
using Engine.Testing;

namespace Shell.Tests;

/// <summary>Game content built for a test: a content source with a logic module from the test's output folder.</summary>
internal static class TestContent
{
    /// <summary>A copy of the guide's sample game's source in "source" of the folder, without its module.</summary>
    public static string HelloGameSource(TempFolder folder)
    {
        var source = folder.Combine("source");
        StaticServerBootTests.CopyInto(Path.Combine(GuideTests.RepositoryRoot(), "samples", "hello-game", "content"), source);
        return source;
    }

    /// <summary>Builds the source, with <paramref name="module"/> put in its "scripts_p", into "build" of the folder.</summary>
    public static BuildResult Build(TempFolder folder, string source, string module, bool checkComponents = true)
    {
        Directory.CreateDirectory(Path.Combine(source, "scripts_p"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, module), Path.Combine(source, "scripts_p", module));
        return Builder.Build(new BuildOptions
        {
            SourceFolder = source,
            OutputFolder = folder.Combine("build"),
            KeyFile = folder.Combine("key.pem"),
            CheckComponents = checkComponents,
        });
    }
}
