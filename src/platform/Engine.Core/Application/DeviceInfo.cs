namespace Engine.Core;

/// <summary>Figures about the machine; graphics figures are filled in by the window when it can tell.</summary>
public sealed record DeviceInfo
{
    public int ProcessorCount { get; init; } = Environment.ProcessorCount;

    /// <summary>System memory in megabytes, 0 when unknown.</summary>
    public int SystemMemoryMB { get; init; }

    public string GraphicsVendor { get; init; } = "";

    public string GraphicsDeviceName { get; init; } = "";

    /// <summary>Graphics memory in megabytes, 0 when unknown.</summary>
    public int GraphicsMemoryMB { get; init; }

    public string DeviceModel { get; init; } = Environment.MachineName;

    /// <summary>Reads what this machine tells about itself.</summary>
    public static DeviceInfo ReadFromMachine() => new() { SystemMemoryMB = ReadSystemMemoryMB() };

    private static int ReadSystemMemoryMB()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
                        continue;
                    var digits = new string(line.Where(char.IsDigit).ToArray());
                    return long.TryParse(digits, out long kb) ? (int)(kb / 1024) : 0;
                }
            }
            return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
