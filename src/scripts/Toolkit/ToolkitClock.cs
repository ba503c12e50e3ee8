namespace MyScripts.Toolkit;

/// <summary>
/// The wall clock and time zone behind the toolkit's calendar members. Production reads the
/// machine's clock and zone; tests swap in a fixed provider to pin "now" and the zone.
/// </summary>
internal static class ToolkitClock
{
    private static volatile TimeProvider s_provider = TimeProvider.System;

    /// <summary>
    /// The clock in use. Setting it also re-reads the epoch's local reading, as if the program
    /// had started in the new zone.
    /// </summary>
    public static TimeProvider Provider
    {
        get => s_provider;
        set
        {
            s_provider = value;
            UtilsExtend.ReadEpochInLocalZone();
        }
    }

    public static TimeZoneInfo Zone => s_provider.LocalTimeZone;

    /// <summary>The current local wall-clock reading, tagged local.</summary>
    public static DateTime Now => ToLocal(s_provider.GetUtcNow().UtcDateTime);

    /// <summary>A local reading is kept; any other is taken as UTC and shifted into the zone.</summary>
    public static DateTime ToLocal(DateTime reading)
    {
        if (reading.Kind == DateTimeKind.Local)
            return reading;
        var utc = DateTime.SpecifyKind(reading, DateTimeKind.Utc);
        return Shift(reading, Zone.GetUtcOffset(utc), DateTimeKind.Local);
    }

    /// <summary>A UTC reading is kept; any other is taken as local time and shifted back to UTC.</summary>
    public static DateTime ToUtc(DateTime reading)
    {
        if (reading.Kind == DateTimeKind.Utc)
            return reading;
        // An unspecified reading is read in the zone itself (a local one would be read in the machine's zone).
        var local = DateTime.SpecifyKind(reading, DateTimeKind.Unspecified);
        return Shift(reading, -Zone.GetUtcOffset(local), DateTimeKind.Utc);
    }

    // Like the platform's own conversions, results beyond the calendar's ends stop at its ends.
    private static DateTime Shift(DateTime reading, TimeSpan by, DateTimeKind kind)
    {
        long ticks = reading.Ticks + by.Ticks;
        ticks = Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        return new DateTime(ticks, kind);
    }
}
