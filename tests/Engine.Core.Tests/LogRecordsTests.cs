/*
 * Checks that a host's in-memory log drops its oldest lines once full, for a chosen size and for
 * the default.
 */
using Engine.Testing;

namespace Engine.Core.Tests;

public class LogRecordsTests
{
    [Theory]
    [InlineData(100)]
    [InlineData(MemoryLogSink.DefaultCapacity)]
    public void A_host_keeps_only_its_latest_log_lines(int kept)
    {
        // For the default size the options are left untouched, so the host's own default is what
        // gets tested.
        using var host = new TestHost(o => kept == MemoryLogSink.DefaultCapacity ? o : o with { LogLinesKept = kept });

        for (int i = 0; i < kept + 1000; i++)
            Log.Info($"line {i}");

        var lines = host.Log.Entries;
        Assert.Equal(kept, lines.Count);
        Assert.Equal("line 1000", lines[0].Message);
        Assert.Equal($"line {kept + 999}", lines[^1].Message);
        host.Log.Clear();
        Log.Warning("after");
        Assert.Equal(["after"], host.Log.Entries.Select(e => e.Message));
    }
}
