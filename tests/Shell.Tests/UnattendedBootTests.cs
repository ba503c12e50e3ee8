using Engine.Testing;

namespace Shell.Tests;

public class UnattendedBootTests
{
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

        var second = await ShellProcess.RunAsync(s_limit, "--headless", "--quit-after-handover", "--data", data.Path, "--update-server.port", "0", "--game-server.port", "0");
        Assert.True(second.ExitCode == 0, second.Output + second.Errors);
        Assert.Contains("Load From Cache", second.Output);
    }

    [Fact]
    public async Task A_boot_that_cannot_reach_its_server_exits_with_the_reason_last()
    {
        using var data = new TempFolder("shell-data");
        var run = await ShellProcess.RunAsync(s_limit, "--headless", "--quit-after-handover", "--data", data.Path,
            "--embedded-servers", "false", "--update-server.port", "9", "--content", data.Combine("none"));

        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("Boot failed: ", run.LastErrorLine);
        Assert.Contains("127.0.0.1:9/download/orbweald/1.0.0-reason:", run.Output);
    }

    [Theory]
    [InlineData("stray")]
    [InlineData("--after=-1")]
    public async Task Bad_arguments_are_refused_with_a_message(string arg)
    {
        var run = await ShellProcess.RunAsync(s_limit, arg);
        Assert.Equal(2, run.ExitCode);
        Assert.NotEmpty(run.LastErrorLine);
    }
}
