using Engine.Testing;
using Tools;

namespace Shell.Tests;

/// <summary>The shell against content published to nginx: plain files, no code on the server.</summary>
[Collection(ShellWindowCollection.Name)]
public class StaticServerBootTests
{
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task The_shell_boots_from_nginx_then_from_its_cache_then_takes_a_newly_published_version()
    {
        using var folder = new TempFolder("shell-nginx");
        var showcase = Path.Combine(ShellProcess.OutputFolder, "Showcase");
        var key = folder.Combine("signing.pem");
        var shipped = Build(Path.Combine(showcase, "content"), folder.Combine("shipped"), 1, key);
        var source = folder.Combine("source");
        CopyInto(Path.Combine(showcase, "content"), source);
        CopyInto(Path.Combine(showcase, "update"), source);
        Publish(Build(source, folder.Combine("build2"), 2, key), folder.Combine("www"));
        using var nginx = new NginxServer(folder.Combine("www"));
        string[] args = ["--headless", "--quit-after-handover", "--data", folder.Combine("data"), "--embedded-servers", "false",
            "--update-server.port", nginx.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--content", folder.Combine("shipped"),
            "--manifest-public-key", shipped.PublicKey, "--game-server.port", "9"];

        var first = await ShellProcess.RunAsync(s_limit, args);
        Assert.True(first.ExitCode == 0, first.Output + first.Errors);
        Assert.Contains("Load From Remote", first.Output);
        Assert.Contains("Showcase started", first.Output);
        int served = nginx.Requests().Count;

        var second = await ShellProcess.RunAsync(s_limit, args);
        Assert.True(second.ExitCode == 0, second.Output + second.Errors);
        Assert.Contains("Load From Cache", second.Output);
        Assert.DoesNotContain(nginx.Requests().Skip(served), r => r.Contains("/AssetBundles/", StringComparison.Ordinal));

        File.WriteAllText(Path.Combine(source, "ui_p", "title.txt"), "Generation three");
        Publish(Build(source, folder.Combine("build3"), 3, key), folder.Combine("www"));
        served = nginx.Requests().Count;
        var third = await ShellProcess.RunAsync(s_limit, args);
        Assert.True(third.ExitCode == 0, third.Output + third.Errors);
        Assert.Contains("Load From Remote", third.Output);
        var bundles = nginx.Requests().Skip(served).Where(r => r.Contains("/AssetBundles/", StringComparison.Ordinal)).ToList();
        Assert.Equal(["200 - /download/orbweald/1.0.0/Android/AssetBundles/ui_p"], bundles.Select(r => Without(r, 2)));
    }

    // "status range bytes uri" without the byte count, which depends on the build.
    private static string Without(string line, int field) => string.Join(' ', line.Split(' ').Where((_, i) => i != field));

    private static BuildResult Build(string source, string output, int version, string key) =>
        ContentBuilder.Build(new BuildOptions { SourceFolder = source, OutputFolder = output, ManifestVersion = version, KeyFile = key });

    private static void Publish(BuildResult build, string root) =>
        ContentPublisher.Publish(new PublishOptions { BuildFolder = Path.GetDirectoryName(build.ManifestPath)!, Root = root, Version = "1.0.0" });

    internal static void CopyInto(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
