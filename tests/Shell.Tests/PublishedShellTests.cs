using System.Diagnostics;
using Engine.Testing;

namespace Shell.Tests;

/// <summary>The shell as "dotnet publish" lays it out, run from that folder alone.</summary>
public class PublishedShellTests
{
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(5);

    [Fact]
    public async Task A_published_shell_boots_the_showcase_and_with_a_settings_file_beside_it_is_a_shipped_build()
    {
        using var folder = new TempFolder("published-shell");
        var output = folder.Combine("app");
        // The tests run after the build, so publishing reuses its outputs.
        var publish = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "publish", Path.Combine(GuideTests.RepositoryRoot(), "src", "shell"), "-c", "Release", "--no-build", "--nologo", "-o", output })
            publish.ArgumentList.Add(arg);
        using (var process = Process.Start(publish)!)
        {
            var log = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var cancel = new CancellationTokenSource(s_limit);
            await process.WaitForExitAsync(cancel.Token);
            Assert.True(process.ExitCode == 0, await log + await errors);
        }
        Assert.True(File.Exists(Path.Combine(output, "Resources", "AOT", "Update.dll.bytes")));
        Assert.True(File.Exists(Path.Combine(output, "Showcase", "content", "scripts_p", "Showcase.Logic.dll")));

        using var shell = ProgramProcess.Start(Path.Combine(output, "Shell.dll"),
            ["--headless", "--quit-after-handover", "--data", folder.Combine("data"), "--update-server.port", "0", "--game-server.port", "0"]);
        var code = await shell.WaitForExitAsync(s_limit);

        Assert.True(code == 0, shell.Output + shell.Errors);
        Assert.Contains("LoadMetadataForAOTAssembly:Update.dll. mode:SuperSet ret:OK", shell.Output);
        Assert.Contains("Showcase started", shell.Output);
        Assert.Contains("Boot summary: content version 2 from the update server", shell.Output);

        // A settings file beside it makes it a shipped build: read by itself, and its own servers off.
        File.WriteAllText(Path.Combine(output, "shell.settings.json"), """{ "headless": true, "quit-after-handover": true, "update-server.port": 9 }""");
        using var shipped = ProgramProcess.Start(Path.Combine(output, "Shell.dll"), ["--data", folder.Combine("shipped-data"), "--content", folder.Combine("none")]);
        Assert.Equal(1, await shipped.WaitForExitAsync(s_limit));
        Assert.DoesNotContain("Embedded update server", shipped.Output);
        Assert.Contains("127.0.0.1:9/download/orbweald/1.0.0-reason:", shipped.Output);
    }
}
