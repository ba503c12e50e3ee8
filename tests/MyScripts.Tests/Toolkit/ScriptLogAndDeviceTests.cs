/*
 * Pins the device rating and the script log by giving a TestHost a chosen device or setting,
 * calling the static toolkit, and reading back what reached host.Log. Neither the rating utility
 * nor global::Log is handed the host, so the host has to be created before the call under test.
 * The log switch is static too, so a test that changes it must put it back.
 */
using System.Reflection;
using Engine.Core;
using Engine.Testing;

namespace MyScripts.Tests.Toolkit;

public sealed class ScriptLogAndDeviceTests
{
    /// <summary>
    /// High needs 6000 MB of graphics and 8000 MB of system memory, Mid needs 2000 and 4000, and
    /// these limits are inclusive. The weaker figure decides: 5999 with 16000 is only Mid, and 1999
    /// with 16000 is Low.
    /// </summary>
    [Theory]
    [InlineData(8, 6000, 8000, DevicePerformanceLevel.High)]
    [InlineData(8, 6000, 7999, DevicePerformanceLevel.Mid)]
    [InlineData(8, 6000, 4000, DevicePerformanceLevel.Mid)]
    [InlineData(8, 6000, 3999, DevicePerformanceLevel.Low)]
    [InlineData(8, 5999, 16000, DevicePerformanceLevel.Mid)]
    [InlineData(8, 2000, 4000, DevicePerformanceLevel.Mid)]
    [InlineData(8, 2000, 3999, DevicePerformanceLevel.Low)]
    [InlineData(8, 1999, 16000, DevicePerformanceLevel.Low)]
    [InlineData(5, 8000, 16000, DevicePerformanceLevel.High)]
    public void Devices_are_rated_by_graphics_and_system_memory(int processors, int graphicsMB, int systemMB, DevicePerformanceLevel expected)
    {
        using var host = Device(new DeviceInfo { ProcessorCount = processors, GraphicsMemoryMB = graphicsMB, SystemMemoryMB = systemMB, GraphicsVendorId = 0x10DE });

        Assert.Equal(expected, DevicePerformanceUtil.GetDevicePerformanceLevel());
        Assert.Equal([$"CPU核心数:{processors}", $"显存:{graphicsMB}", $"内存:{systemMB}"], host.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Few_processors_rate_low_after_logging_only_their_count()
    {
        // The memory would be enough for High, so the count alone gives Low; five processors still
        // pass in the rows above. The absent memory lines show that the rating returns before
        // logging them.
        using var host = Device(new DeviceInfo { ProcessorCount = 4, GraphicsMemoryMB = 8000, SystemMemoryMB = 16000 });

        Assert.Equal(DevicePerformanceLevel.Low, DevicePerformanceUtil.GetDevicePerformanceLevel());
        Assert.Equal(["CPU核心数:4"], host.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Integrated_graphics_rate_low_without_a_log_line()
    {
        // The other figures would rate High, and the empty log shows that the vendor is checked
        // before the processor count is logged.
        using var host = Device(new DeviceInfo { ProcessorCount = 16, GraphicsMemoryMB = 8000, SystemMemoryMB = 16000, GraphicsVendorId = 0x8086 });

        Assert.Equal(DevicePerformanceLevel.Low, DevicePerformanceUtil.GetDevicePerformanceLevel());
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Each_object_is_one_line_at_the_members_level()
    {
        using var host = new TestHost();

        // The singular methods log the first object, then the remaining arguments as one array
        // object, so (1, 2) becomes System.Object[]; without further arguments there is no second
        // line. The plural methods log each element separately, and nothing for an empty or null
        // array.
        global::Log.Debug("a");
        global::Log.Debug("b", 1, 2);
        global::Log.Warning("w");
        global::Log.Warnings("x", 3);
        global::Log.Error("e", "more");
        global::Log.Errors();
        global::Log.Debugs(null!);

        Assert.Equal(
            [(LogLevel.Info, "a"), (LogLevel.Info, "b"), (LogLevel.Info, "System.Object[]"), (LogLevel.Warning, "w"),
             (LogLevel.Warning, "x"), (LogLevel.Warning, "3"), (LogLevel.Error, "e"), (LogLevel.Error, "System.Object[]")],
            host.Log.Entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void A_switched_off_log_writes_nothing()
    {
        using var host = new TestHost();
        // The field is private and found by name, so renaming it makes GetField return null and
        // the test fail.
        var show = typeof(global::Log).GetField("show", BindingFlags.NonPublic | BindingFlags.Static)!;
        show.SetValue(null, false);
        try
        {
            global::Log.Debug("a");
            global::Log.Debugs("a");
            global::Log.Warning("a", 1);
            global::Log.Warnings("a");
            global::Log.Error("a");
            global::Log.Errors("a");
        }
        finally
        {
            // The switch outlives this test, so it is restored even if a call throws; left off, it
            // would silence later tests.
            show.SetValue(null, true);
        }

        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void The_running_hosts_script_log_setting_decides_at_each_write()
    {
        // One static Log is silent under the first host and writes under the second, so the
        // setting cannot be read once and kept.
        using (var quiet = new TestHost(o => o with { Settings = new Dictionary<string, string> { ["Script-Log"] = "false" } }))
        {
            global::Log.Debug("a");
            Assert.Empty(quiet.Log.Entries);
        }
        using var host = new TestHost();
        global::Log.Debug("b");
        Assert.Equal(["b"], host.Log.Messages(LogLevel.Info));
    }

    private static TestHost Device(DeviceInfo device) => new(options => options with { Device = device });
}
