using System.Globalization;
using Engine.Core;
using EngineLog = Engine.Core.Log;

/// <summary>Rates the device for the game's quality settings.</summary>
public static class DevicePerformanceUtil
{
    private const int IntegratedGraphicsVendorId = 0x8086;

    /// <summary>Low, mid or high end from the graphics vendor, processor count and memory sizes (MB).</summary>
    public static DevicePerformanceLevel GetDevicePerformanceLevel()
    {
        var device = App.Device;
        if (device.GraphicsVendorId == IntegratedGraphicsVendorId)
            return DevicePerformanceLevel.Low;
        EngineLog.Info("CPU核心数:" + device.ProcessorCount.ToString(CultureInfo.InvariantCulture));
        if (device.ProcessorCount < 5)
            return DevicePerformanceLevel.Low;
        int graphicsMemory = device.GraphicsMemoryMB;
        EngineLog.Info("显存:" + graphicsMemory.ToString(CultureInfo.InvariantCulture));
        int systemMemory = device.SystemMemoryMB;
        EngineLog.Info("内存:" + systemMemory.ToString(CultureInfo.InvariantCulture));
        if (graphicsMemory >= 6000)
        {
            return systemMemory >= 8000 ? DevicePerformanceLevel.High
                : systemMemory > 3999 ? DevicePerformanceLevel.Mid
                : DevicePerformanceLevel.Low;
        }
        if (graphicsMemory < 2000)
            return DevicePerformanceLevel.Low;
        return systemMemory > 3999 ? DevicePerformanceLevel.Mid : DevicePerformanceLevel.Low;
    }
}
