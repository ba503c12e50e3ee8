using System.Globalization;
using Engine.Core;
using MyScripts.Toolkit;

/// <summary>Clock and calendar: day boundaries in the local zone and duration texts.</summary>
public static partial class UtilsExtend
{
    public static long OneMinSec;
    public static long OneHourSec;
    public static long OneDaySec;
    public static long OneMinMills;
    public static long OneHourMills;
    public static long OneDayMills;

    // The Unix epoch as a local reading, e.g. 1970-01-01 08:00 in a zone at UTC+8.
    private static DateTime dtStart;

    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static void InitClock()
    {
        OneMinSec = 60;
        OneHourSec = OneMinSec * 60;
        OneDaySec = OneHourSec * 24;
        OneMinMills = OneMinSec * 1000;
        OneHourMills = OneMinMills * 60;
        OneDayMills = OneHourMills * 24;
        ReadEpochInLocalZone();
    }

    internal static void ReadEpochInLocalZone() => dtStart = ToolkitClock.ToLocal(UnixEpoch);

    /// <summary>Seconds from the local epoch reading to now, to the nearest (half to even).</summary>
    public static long CurTimeOfSeconds() => Convert.ToInt64((ToolkitClock.Now - dtStart).TotalSeconds);

    /// <summary>Milliseconds from the local epoch reading to now, to the nearest (half to even).</summary>
    public static long CurTimeOfMills() => Convert.ToInt64((ToolkitClock.Now - dtStart).TotalMilliseconds);

    /// <summary>The last three digits of the Unix time followed by a random number below 9999.</summary>
    public static int GetTimestamp()
    {
        int unixTime = (int)(ToolkitClock.ToUtc(ToolkitClock.Now) - UnixEpoch).TotalSeconds;
        string time = unixTime.ToString(CultureInfo.InvariantCulture);
        int draw = SharedRandom.Range(0, 9999);
        string tail = time[Math.Max(0, time.Length - 3)..];
        return int.Parse(tail + draw.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }

    /// <summary>Real seconds since the app started; pausing and time scaling do not affect it.</summary>
    public static float AppRunTimeSec() => (float)GameTime.RealTimeSinceStartup;

    /// <summary>Whether <paramref name="sec"/> lies strictly inside the reference day (see <see cref="TimeGapDay"/>).</summary>
    public static bool checkIsToday(long sec, long nowSec)
    {
        double fromDayStart = sec - LocalDayStart(ReferenceReading(nowSec));
        return fromDayStart > 0 && fromDayStart < OneDaySec;
    }

    /// <summary>
    /// Days from the reference day's start to <paramref name="sec"/>, rounded up. The reference day
    /// is the UTC date of <paramref name="nowSec"/>, or today's local date when it is 0.
    /// </summary>
    public static int TimeGapDay(long sec, long nowSec)
    {
        double fromDayStart = sec - LocalDayStart(ReferenceReading(nowSec));
        return (int)MathF.Ceiling((float)(fromDayStart / OneDaySec));
    }

    /// <summary>Hours from today's local day start to <paramref name="sec"/>, rounded down.</summary>
    public static int SecGapHour(long sec)
    {
        float fromDayStart = (float)(sec - LocalDayStart(ToolkitClock.Now));
        return (int)MathF.Floor(fromDayStart / OneHourSec);
    }

    /// <summary>The Unix time of today's local hour <paramref name="h"/> (0 to 23).</summary>
    public static long GetHourSec(int h)
    {
        var now = ToolkitClock.Now;
        var hour = new DateTime(now.Year, now.Month, now.Day, h, 0, 0, DateTimeKind.Unspecified);
        return (long)(ToolkitClock.ToUtc(hour) - UnixEpoch).TotalSeconds;
    }

    /// <summary>
    /// "n单位前" within the day of <paramref name="sec"/>'s UTC date, "昨天" within the day after, else
    /// the local start of that day since the epoch, formatted with <paramref name="format"/>.
    /// </summary>
    public static string ConvertTime(long sec, string format)
    {
        var reading = ToolkitClock.ToUtc(dtStart.AddSeconds(sec));
        TimeSpan toDayStart = ToolkitClock.ToUtc(DateOf(reading)) - ToolkitClock.ToUtc(dtStart);
        long rest = sec - (long)toDayStart.TotalSeconds;
        if (rest > 0 && rest < OneDaySec)
            return dayStr(ref rest) + "前";
        if (rest > OneDaySec && rest < 2 * OneDaySec)
            return "昨天";
        return toDayStart.ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>The week day of <paramref name="sec"/>'s UTC date, 0 = Sunday to 6 = Saturday.</summary>
    public static int ConvertWeek(long sec) => (int)ToolkitClock.ToUtc(dtStart.AddSeconds(sec)).DayOfWeek;

    /// <summary>The local date and time of a Unix timestamp, in <paramref name="formatString"/>.</summary>
    public static string ConvertStringToDateTime(long timeStampSec, string formatString) =>
        ToolkitClock.ToLocal(UnixEpoch.AddSeconds(timeStampSec)).ToString(formatString, CultureInfo.InvariantCulture);

    /// <summary>The local date and time of a Unix timestamp as "yyyy-MM-dd hh:mm:ss" (12-hour clock).</summary>
    public static string TimeStampeToDateTimeString(long timeStampSec) =>
        ConvertStringToDateTime(timeStampSec, "yyyy-MM-dd hh:mm:ss");

    public static string GetDay(int gap) => GetDay((long)gap, false);

    /// <summary>A duration in its largest unit, followed by the next unit's remainder unless <paramref name="isSign"/>.</summary>
    public static string GetDay(long gap, bool isSign)
    {
        long rest = gap;
        string text = dayStr(ref rest);
        if (rest == 0 || isSign)
            return text;
        return text + dayStr(ref rest);
    }

    // The largest unit that fits a duration; the remainder is left in gap. Months are 30 days
    // and years 360; only the low 32 bits of gap choose the unit.
    private static string dayStr(ref long gap)
    {
        int s = unchecked((int)gap);
        int minutes = s / 60;
        int hours = s / 3600;
        int days = s / 86400;
        int months = s / 2592000;
        if (s is >= -59 and <= 59)
        {
            string seconds = string.Format(CultureInfo.InvariantCulture, "{0}秒", gap);
            gap = 0;
            return seconds;
        }
        if (minutes is >= -59 and <= 59)
            return Unit(ref gap, minutes, 60, "分钟");
        if (hours is >= -23 and <= 23)
            return Unit(ref gap, hours, 3600, "小时");
        if (days is >= -29 and <= 29)
            return Unit(ref gap, days, 86400, "天");
        if (months is >= -11 and <= 11)
            return Unit(ref gap, months, 2592000, "个月");
        return Unit(ref gap, s / 31104000, 31104000, "年");
    }

    private static string Unit(ref long gap, int count, long unitSeconds, string word)
    {
        gap -= count * unitSeconds;
        return count.ToString(CultureInfo.InvariantCulture) + word;
    }

    // Unix time at which the calendar date of a reading begins in the local zone.
    private static double LocalDayStart(DateTime reading) =>
        (ToolkitClock.ToUtc(DateOf(reading)) - ToolkitClock.ToUtc(dtStart)).TotalSeconds;

    private static DateTime DateOf(DateTime reading) =>
        new(reading.Year, reading.Month, reading.Day, 0, 0, 0, DateTimeKind.Unspecified);

    private static DateTime ReferenceReading(long nowSec) =>
        nowSec != 0 ? ToolkitClock.ToUtc(dtStart.AddSeconds(nowSec)) : ToolkitClock.Now;
}
