using Engine.Testing;
using Settings;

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
        var releases = new ShowcaseReleases(folder);
        releases.Publish(2);
        using var nginx = new NginxServer(releases.Root);
        var args = releases.UnattendedBoot(folder.Combine("data"), "--update-server.port", nginx.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var first = await ShellProcess.RunAsync(s_limit, args);
        Assert.True(first.ExitCode == 0, first.Output + first.Errors);
        Assert.Contains("Load From Remote", first.Output);
        Assert.Contains("Showcase started", first.Output);
        int served = nginx.Requests().Count;

        var second = await ShellProcess.RunAsync(s_limit, args);
        Assert.True(second.ExitCode == 0, second.Output + second.Errors);
        Assert.Contains("Load From Cache", second.Output);
        Assert.DoesNotContain(nginx.Requests().Skip(served), r => r.Contains("/AssetBundles/", StringComparison.Ordinal));

        File.WriteAllText(Path.Combine(releases.Source, "ui_p", "title.txt"), "Generation three");
        File.AppendAllText(Path.Combine(releases.Source, "news_p", "board.txt"), " And more news.");
        releases.Publish(3);
        served = nginx.Requests().Count;
        var third = await ShellProcess.RunAsync(s_limit, args);
        Assert.True(third.ExitCode == 0, third.Output + third.Errors);
        Assert.Contains("Load From Remote", third.Output);
        var bundles = nginx.Requests().Skip(served).Where(r => r.Contains("/AssetBundles/", StringComparison.Ordinal)).Select(r => r.Split(' ')).ToList();
        // The small bundle comes whole; the large one, whose previous version the shell holds, as the chunks it lacks.
        string bundleFolder = $"/download/orbweald/1.0.0/{Delivery.PlatformFolder}/AssetBundles/";
        Assert.Equal(["200 - " + bundleFolder + "news_p.chunks", "200 - " + bundleFolder + "ui_p"], bundles.Where(r => r[1] == "-").Select(r => $"{r[0]} - {r[^1]}").Order());
        var ranges = Assert.Single(bundles, r => r[1] != "-");
        Assert.Equal(("206", bundleFolder + "news_p"), (ranges[0], ranges[^1]));
        Assert.InRange(long.Parse(ranges[^2], System.Globalization.CultureInfo.InvariantCulture), 1, 4096);
        Assert.Contains("The bundle 'news_p' was brought up to date from its cached version", third.Output);
    }

    // "status range bytes uri" without the byte count, which depends on the build.
    private static string Without(string line, int field) => string.Join(' ', line.Split(' ').Where((_, i) => i != field));

    /// <summary>
    /// Copies file by file and overwrites, so a second copy onto the same target lays its files
    /// over the first and leaves the rest in place. Empty folders are not carried over.
    /// </summary>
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
