using Engine.Testing;
using Tools;

namespace Shell.Tests;

/// <summary>The embedded update server given --content serves that content, not the showcase's.</summary>
public class EmbeddedContentTests
{
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task With_content_given_the_embedded_servers_serve_that_game()
    {
        using var folder = new TempFolder("embedded-content");
        var source = folder.Combine("source");
        StaticServerBootTests.CopyInto(Path.Combine(GuideTests.RepositoryRoot(), "samples", "hello-game", "content"), source);
        Directory.CreateDirectory(Path.Combine(source, "scripts_p"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "HelloGame.Logic.dll"), Path.Combine(source, "scripts_p", "HelloGame.Logic.dll"));
        var built = ContentBuilder.Build(new BuildOptions { SourceFolder = source, OutputFolder = folder.Combine("build"), KeyFile = folder.Combine("key.pem") });

        var run = await ShellProcess.RunAsync(s_limit, "--headless", "--quit-after-handover", "--data", folder.Combine("data"),
            "--content", folder.Combine("build"), "--manifest-public-key", built.PublicKey, "--logic-module", "HelloGame.Logic.dll",
            "--update-server.port", "0", "--game-server.port", "0");

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.Contains($"The embedded update server serves {folder.Combine("build")}.", run.Output);
        Assert.Contains("Hello game started: Hello from version 1.", run.Output);
        Assert.DoesNotContain("Showcase content built", run.Output);
    }
}
