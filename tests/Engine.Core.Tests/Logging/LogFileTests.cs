/*
 * Covers the log from the text of one line up to the file a host writes. LogLine.Format is checked
 * alone, LogFileSink is driven directly with small limits to force rotation, and the last tests go
 * through TestHost and the static Log with the LogFile option set. The sink and host tests write
 * into a TempFolder and then read the files back as text. Where a host is used, it is disposed
 * before its file is read.
 */
using Engine.Core;
using Engine.Testing;

namespace Engine.Core.Tests.Logging;

public class LogFileTests
{
    [Fact]
    public void A_line_carries_the_local_time_with_its_offset_and_the_level()
    {
        var time = new DateTimeOffset(2026, 12, 23, 23, 55, 1, 123, TimeSpan.FromHours(8));
        Assert.Equal("2026-12-23T23:55:01.123+08:00 [warning] disk low", LogLine.Format(new LogEntry(LogLevel.Warning, "disk low"), time));
    }

    [Fact]
    public void The_file_rotates_at_its_limit_and_keeps_only_so_many_older_files()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("logs", "shell.log");
        // A line here takes 87 bytes: 29 for the time, 8 for the level with its spaces, 49 for the
        // message and 1 for the line break. So 23 lines fit in 2048 bytes, and 200 lines fill far
        // more than the three files that may remain.
        using (var sink = new LogFileSink(path, maxBytes: 2048, keptFiles: 2))
        {
            for (int i = 0; i < 200; i++)
                sink.Write(new LogEntry(LogLevel.Info, $"line {i:000} " + new string('x', 40)));
        }

        var files = Directory.GetFiles(folder.Combine("logs")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // Ordinal order puts digits before letters, so the numbered files come ahead of shell.log.
        Assert.Equal(["shell.1.log", "shell.2.log", "shell.log"], files);
        Assert.All(files, f => Assert.InRange(new FileInfo(folder.Combine("logs", f!)).Length, 1, 2048));
        // The newest lines are in shell.log, the ones just before in shell.1.log; nothing is cut in half.
        var current = File.ReadAllLines(path);
        var previous = File.ReadAllLines(folder.Combine("logs", "shell.1.log"));
        Assert.EndsWith("[info] line 199 " + new string('x', 40), current[^1]);
        // Split at spaces, a line gives time, level, "line" and then the number at index 3. The
        // first number in the current file must follow the last one in the file before it, so
        // rotation lost and repeated nothing.
        Assert.Equal(int.Parse(previous[^1].Split(' ')[3]) + 1, int.Parse(current[0].Split(' ')[3]));
        Assert.All(current.Concat(previous), line => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d \[info\] line \d{3} x{40}$", line));
    }

    /// <summary>
    /// The new line takes 103 bytes. After 100 earlier bytes that makes 203, which fits in 2048;
    /// after 2000 it makes 2103, which does not.
    /// </summary>
    [Theory]
    [InlineData(100, false)] // room for the line: it goes on the end of the earlier file
    [InlineData(2000, true)] // no room: the earlier file moves aside first
    public void A_continued_file_counts_what_it_already_holds_and_each_line_is_on_disk_at_once(int earlierBytes, bool rotates)
    {
        using var folder = new TempFolder();
        var path = folder.Combine("shell.log");
        var earlier = new string('e', earlierBytes - 1) + "\n";
        File.WriteAllText(path, earlier);
        using var sink = new LogFileSink(path, maxBytes: 2048, keptFiles: 1);

        sink.Write(new LogEntry(LogLevel.Info, "next " + new string('x', 60)));

        // Read while the sink is still open: nothing waits in a buffer.
        var current = File.ReadAllText(path);
        Assert.EndsWith("[info] next " + new string('x', 60) + "\n", current);
        Assert.Equal(rotates, !current.StartsWith(earlier, StringComparison.Ordinal));
        Assert.Equal(rotates, File.Exists(folder.Combine("shell.1.log")));
    }

    [Fact]
    public void A_host_given_a_log_file_writes_every_line_to_it()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("logs", "shell.log");
        using (var t = new TestHost(o => o with { LogFile = path }))
        {
            Log.Info("started");
            Log.Error("failed");
        }

        var lines = File.ReadAllLines(path);
        Assert.EndsWith("[info] started", lines[0]);
        Assert.EndsWith("[error] failed", lines[1]);
    }

    /// <summary>
    /// The kept argument is how many characters of the message survive. In the surrogate case a cut
    /// at the cap would fall between the two halves of the emoji, so the cut moves one back and 12
    /// characters are reported left out: the pair and the ten after it.
    /// </summary>
    [Theory]
    [InlineData("at the cap", Log.MaxMessageLength)]
    [InlineData("a million characters", Log.MaxMessageLength)]
    [InlineData("a surrogate pair across the cut", Log.MaxMessageLength - 1)] // kept whole or not at all
    public void A_long_message_is_cut_to_the_cap_and_says_how_much_was_left_out(string what, int kept)
    {
        using var folder = new TempFolder();
        var path = folder.Combine("shell.log");
        var message = what switch
        {
            "at the cap" => new string('n', Log.MaxMessageLength),
            "a million characters" => new string('n', 1_000_000),
            _ => new string('n', Log.MaxMessageLength - 1) + "\U0001F600" + new string('n', 10),
        };
        using (var t = new TestHost(o => o with { LogFile = path }))
            Log.Info(message);

        // Single also requires that the long message stays on one line and that the host adds no
        // lines of its own.
        var line = File.ReadAllLines(path).Single();
        var expected = kept == message.Length ? message : $"{message[..kept]}… ({message.Length - kept} more characters)";
        Assert.EndsWith($"[info] {expected}", line);
    }
}
