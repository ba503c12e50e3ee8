using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Testing;

namespace Shell.Tests;

public class UnattendedBootTests
{
    /// <summary>
    /// Applies to each wait on a process, not to a whole test; ShellProcess.RunAsync throws with
    /// the output so far when it runs out.
    /// </summary>
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task The_headless_shell_boots_the_showcase_and_exits_after_the_hand_over()
    {
        using var data = new TempFolder("shell-data");
        var first = await ShellProcess.RunAsync(s_limit, "--headless", "--quit-after-handover", "--data", data.Path, "--update-server.port", "0", "--game-server.port", "0");

        Assert.True(first.ExitCode == 0, first.Output + first.Errors);
        Assert.Contains("Load From Remote", first.Output);
        Assert.Contains("load Assembly", first.Output);
        Assert.Contains("Showcase started", first.Output);
        // IndexOf gives -1 for a missing line, so a first position of at least 0 followed by
        // strictly rising ones proves that all three lines were printed, and in this order.
        int[] ends = [.. new[] { "Boot summary: ", "Quitting: every behaviour", "Handed over to the game." }.Select(line => first.Output.IndexOf(line, StringComparison.Ordinal))];
        Assert.True(ends[0] >= 0 && ends[0] < ends[1] && ends[1] < ends[2], first.Output);

        // The same data folder is passed again, so this boot finds the bundles the first one
        // stored.
        var second = await ShellProcess.RunAsync(s_limit, "--headless", "--quit-after-handover", "--data", data.Path, "--update-server.port", "0", "--game-server.port", "0");
        Assert.True(second.ExitCode == 0, second.Output + second.Errors);
        Assert.Contains("Load From Cache", second.Output);
    }

    [Fact]
    public async Task The_boot_summary_of_more_bundles_than_the_log_keeps_lines_still_tells_where_they_came_from()
    {
        using var folder = TempFolder.InMemory("shell-many");
        var releases = new ShowcaseReleases(folder);
        // Two lines a bundle in a boot of this many push its first lines out of the 10,000 the host keeps.
        for (int i = 0; i < 5500; i++)
        {
            Directory.CreateDirectory(Path.Combine(releases.Source, $"many{i}_p"));
            File.WriteAllText(Path.Combine(releases.Source, $"many{i}_p", "a.txt"), $"bundle {i}");
        }
        releases.Publish(2);
        var (server, baseUrl) = await releases.ServeAsync(s_limit);
        using var _ = server;
        var data = folder.Combine("data");

        var download = await ShellProcess.RunAsync(s_limit, releases.UnattendedBoot(data, "--update-server.url", baseUrl));
        var cached = await ShellProcess.RunAsync(s_limit, releases.UnattendedBoot(data, "--update-server.url", baseUrl));

        Assert.True(download.ExitCode == 0, download.Output + download.Errors);
        Assert.Matches(@"Boot summary: content version 2 from the update server \S+: 55\d\d of 55\d\d bundles downloaded", download.Output);
        Assert.True(cached.ExitCode == 0, cached.Output + cached.Errors);
        Assert.Matches(@"Boot summary: content version 2 from the bundle cache \(55\d\d bundles, ", cached.Output);
    }

    [Fact]
    public async Task The_boot_summary_counts_the_bundles_that_came_from_the_server_whatever_the_manifests_say()
    {
        using var folder = new TempFolder("shell-counts");
        var releases = new ShowcaseReleases(folder);
        releases.Publish(2);
        var (server, baseUrl) = await releases.ServeAsync(s_limit);
        using var _ = server;
        var data = folder.Combine("data");
        var cache = Path.Combine(data, "BundleCache");
        static Dictionary<string, string> Hashes(string manifest) =>
            JsonDocument.Parse(File.ReadAllText(manifest)).RootElement.GetProperty("Items").EnumerateObject()
                .ToDictionary(i => i.Name, i => i.Value.GetProperty("Hash").GetString()!);
        var shipped = Hashes(Path.Combine(releases.Shipped, "UpdateManifest.txt"));
        var published = Hashes(folder.Combine("build2", "UpdateManifest.txt"));
        int total = published.Count, changed = published.Count(p => shipped.GetValueOrDefault(p.Key) != p.Value);
        // The shipped pass that runs first without a stored manifest drops the cached newer versions of these.
        int replaced = published.Count(p => shipped.TryGetValue(p.Key, out var hash) && hash != p.Value);
        async Task<string> Boot()
        {
            var run = await ShellProcess.RunAsync(s_limit, releases.UnattendedBoot(data, "--update-server.url", baseUrl));
            Assert.True(run.ExitCode == 0, run.Output + run.Errors);
            return Regex.Match(run.Output, "Boot summary: .*").Value;
        }

        var first = await Boot();
        // A bundle damaged on disk: the cache pass fetches that one again.
        var damaged = Directory.GetFiles(Directory.GetDirectories(cache).Order(StringComparer.Ordinal).First()).Single(f => !Path.GetFileName(f).StartsWith('.'));
        var bytes = File.ReadAllBytes(damaged);
        bytes[^1] ^= 0x20;
        File.WriteAllBytes(damaged, bytes);
        var repaired = await Boot();
        // The cache gone, the stored manifest kept: every bundle comes from the server.
        Directory.Delete(cache, recursive: true);
        var refilled = await Boot();
        // The stored manifest gone, the cache kept: only what the shipped pass replaced needs the server.
        File.Delete(Path.Combine(data, "preferences.json"));
        var remembered = await Boot();

        Assert.True(replaced < changed && changed < total, $"{replaced} and {changed} of {total}");
        Assert.Matches($@"from the update server \S+: {changed} of {total} bundles downloaded \(\d", first);
        Assert.Matches($@"from the bundle cache \({total} bundles, [^)]+\); 1 of them downloaded \(\d", repaired);
        Assert.Matches($@"from the bundle cache \({total} bundles, [^)]+\); {total} of them downloaded \(\d", refilled);
        Assert.Matches($@"from the update server \S+: {replaced} of {total} bundles downloaded \(\d", remembered);
    }

    [Fact]
    public async Task A_boot_that_cannot_reach_its_server_exits_with_the_reason_last()
    {
        using var data = new TempFolder("shell-data");
        // The content folder "none" is never created and the embedded servers are off, so the
        // shell has neither shipped content nor a server of its own to fall back on.
        var run = await ShellProcess.RunAsync(s_limit, "--headless", "--quit-after-handover", "--data", data.Path,
            "--embedded-servers", "false", "--update-server.port", "9", "--content", data.Combine("none"));

        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("Boot failed: ", run.LastErrorLine);
        Assert.Contains("127.0.0.1:9/download/orbweald/1.0.0-reason:", run.Output);
    }

    [Fact]
    public async Task A_display_that_does_not_answer_is_one_sentence_and_exit_1_not_a_crash()
    {
        using var data = new TempFolder("shell-data");
        // A display number no X server holds: neither its lock nor its socket is there.
        int number = Enumerable.Range(5000, 1000).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        using var shell = ProgramProcess.Start(ShellProcess.ShippedShell,
            ["--data", data.Path, "--embedded-servers", "false", "--content", data.Combine("none")],
            new Dictionary<string, string?> { ["DISPLAY"] = $":{number}" });
        var code = await shell.WaitForExitAsync(s_limit);

        Assert.True(code == 1, $"exit {code}\n{shell.Output}\n{shell.Errors}");
        Assert.StartsWith($"The display ':{number}' does not answer", shell.Errors.Trim().Split('\n')[^1]);
    }

    [Theory]
    [InlineData("stray")]
    [InlineData("--after=-1")]
    public async Task Bad_arguments_are_refused_with_a_message(string arg)
    {
        // The bad argument is passed alone, so the shell has to refuse it by itself and exit in
        // time.
        var run = await ShellProcess.RunAsync(s_limit, arg);
        Assert.Equal(2, run.ExitCode);
        Assert.NotEmpty(run.LastErrorLine);
    }

    [Theory]
    [InlineData("data folder", "The data folder '{data}/taken/data' cannot be created")]
    [InlineData("read-only data folder", "The data folder '{data}/read-only' cannot be written")]
    [InlineData("bundle cache", "The bundle cache '{data}/BundleCache' cannot be created")]
    [InlineData("preference store", "The preference store '{data}/preferences.json' is a folder, not a file.")]
    [InlineData("unwritable preference store", "The preference store '{data}/preferences.json' cannot be written")]
    [InlineData("payload key", "The setting 'payload-key' must be 8 ASCII characters")]
    [InlineData("stall time-out", "The setting 'web.stall-timeout' is '0'; it must be more than zero.")]
    [InlineData("device setting", "The setting 'device.answer-seconds' is 'soon', which is not a number.")]
    public async Task Local_state_or_a_setting_the_shell_cannot_use_is_one_sentence_and_exit_2(string what, string sentence)
    {
        using var data = new TempFolder("shell-data");
        var folder = data.Path;
        string[] extra = [];
        // Taken back (unmounted, made mutable) before the folder goes.
        var undo = new List<IDisposable>();
        switch (what)
        {
            case "data folder":
                File.WriteAllText(data.Combine("taken"), "a file where a folder should be");
                folder = data.Combine("taken", "data");
                break;
            case "read-only data folder":
                // An existing, empty folder on a read-only mount: root may not write there either.
                folder = data.Combine("read-only");
                var disk = new SmallDisk(folder, 1 << 20);
                undo.Add(disk);
                disk.MakeReadOnly();
                break;
            case "bundle cache":
                File.WriteAllText(data.Combine("BundleCache"), "a file where the cache's folder should be");
                break;
            case "preference store":
                Directory.CreateDirectory(data.Combine("preferences.json"));
                break;
            case "unwritable preference store":
                File.WriteAllText(data.Combine("preferences.json"), "{}");
                undo.Add(new ImmutableFile(data.Combine("preferences.json")));
                break;
            case "payload key":
                extra = ["--payload-key", "short"];
                break;
            case "device setting":
                extra = ["--device.answer-seconds", "soon"];
                break;
            default:
                extra = ["--web.stall-timeout", "0"];
                break;
        }

        ShellProcess.Result run;
        try
        {
            run = await ShellProcess.RunAsync(s_limit, ["--headless", "--quit-after-handover", "--data", folder, "--update-server.port", "0", "--game-server.port", "0", .. extra]);
        }
        finally
        {
            undo.ForEach(u => u.Dispose());
        }

        Assert.True(run.ExitCode == 2, run.Output + run.Errors);
        Assert.StartsWith(sentence.Replace("{data}", data.Path, StringComparison.Ordinal), run.LastErrorLine);
        Assert.DoesNotContain("   at ", run.Errors);
        Assert.DoesNotContain("Load From", run.Output);
    }

    [Theory]
    [InlineData(ProgramProcess.SigTerm)]
    [InlineData(ProgramProcess.SigInt)]
    public async Task A_signal_stops_the_shell_and_its_embedded_servers_after_the_quit_notices(int signal)
    {
        using var data = new TempFolder("shell-data");
        // Without "--quit-after-handover" the shell keeps running once the game has started, so
        // the signal is what ends it.
        using var shell = ShellProcess.Start("--headless", "--data", data.Path, "--update-server.port", "0", "--game-server.port", "0");
        // The signal is sent after this line has been seen, so it reaches a shell whose game is
        // running and not one still booting.
        Assert.True(await shell.WaitForLine("Showcase started", s_limit) is not null, shell.Output + shell.Errors);

        shell.Signal(signal);

        // The wait gives null if the shell is still running after 30 seconds, which fails the
        // comparison with 0 just as a wrong exit code does.
        Assert.Equal(0, await shell.WaitForExitAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains("Stopping on a signal.", shell.Output);
        Assert.Contains("Quitting: every behaviour has had its quit notice", shell.Output);
    }
}
