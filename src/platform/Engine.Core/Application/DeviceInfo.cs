namespace Engine.Core;

/// <summary>Figures about the machine; graphics figures are filled in by the window when it can tell.</summary>
public sealed record DeviceInfo
{
    public int ProcessorCount { get; init; } = Environment.ProcessorCount;

    /// <summary>System memory in megabytes, 0 when unknown.</summary>
    public int SystemMemoryMB { get; init; }

    public string GraphicsVendor { get; init; } = "";

    /// <summary>The graphics adapter's PCI vendor id (0x8086, 0x10DE, ...), 0 when unknown.</summary>
    public int GraphicsVendorId { get; init; }

    public string GraphicsDeviceName { get; init; } = "";

    /// <summary>Graphics memory in megabytes, 0 when unknown.</summary>
    public int GraphicsMemoryMB { get; init; }

    public string DeviceModel { get; init; } = Environment.MachineName;

    /// <summary>Reads what this machine tells about itself.</summary>
    public static DeviceInfo ReadFromMachine() => new() { SystemMemoryMB = ReadSystemMemoryMB(), GraphicsVendorId = ReadGraphicsVendorId() };

    // Linux lists each graphics card's PCI vendor as "0x8086"-style text; the first card counts.
    private static int ReadGraphicsVendorId()
    {
        try
        {
            const string drm = "/sys/class/drm";
            if (!Directory.Exists(drm))
                return 0;
            foreach (var card in Directory.EnumerateDirectories(drm, "card?").Order(StringComparer.Ordinal))
            {
                var file = Path.Combine(card, "device", "vendor");
                if (File.Exists(file) && TryParseHexId(File.ReadAllText(file).Trim(), out int id))
                    return id;
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static bool TryParseHexId(string text, out int id)
    {
        var digits = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? text[2..] : text;
        return int.TryParse(digits, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out id);
    }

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
