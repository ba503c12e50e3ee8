/*
 * Checks the toolkit's time functions against a fixed clock, with expected seconds worked out for
 * several time zones. A test that depends on the date installs a TestClock before its first call
 * and disposes it at the end, because the toolkit reads one static provider. Tests that draw
 * random numbers or read the run time also need a TestHost. Many expectations turn on the
 * difference between local date and UTC date: at Moment it is already the 15th in China but still
 * the 14th in UTC.
 */
using Engine.Core;
using Engine.Testing;

namespace MyScripts.Tests.Toolkit;

[Collection(ToolkitClockCollection.Name)]
public sealed class TimeAndCalendarTests
{
    // 2023-11-14 22:13:20 UTC, which is 2023-11-15 06:13:20 at UTC+8.
    private const long Moment = 1700000000;

    public static TheoryData<string> Zones => new() { "China", "UTC" };

    /// <summary>
    /// Names other than "UTC" and "NewYork" fall through to China, so a misspelt zone in a data row
    /// does not fail here.
    /// </summary>
    private static TimeZoneInfo Zone(string name) => name switch
    {
        "UTC" => TimeZoneInfo.Utc,
        "NewYork" => TimeZoneInfo.FindSystemTimeZoneById("America/New_York"),
        _ => TestClock.China,
    };

    [Fact]
    public void Unit_constants_build_on_each_other()
    {
        Assert.Equal(
            [60L, 3600L, 86400L, 60000L, 3600000L, 86400000L],
            [UtilsExtend.OneMinSec, UtilsExtend.OneHourSec, UtilsExtend.OneDaySec, UtilsExtend.OneMinMills, UtilsExtend.OneHourMills, UtilsExtend.OneDayMills]);
    }

    /// <summary>
    /// Halves go to the even neighbour: Moment is even, so Moment + 0.5 stays at Moment while
    /// Moment + 1.5 rises to Moment + 2. Milliseconds are rounded separately from the full time:
    /// 0.4996 s gives 500 ms although the seconds stay put, and 0.0004 s gives 0 ms.
    /// </summary>
    [Theory]
    [InlineData("China", Moment + 0.5, Moment, Moment * 1000 + 500)]
    [InlineData("China", Moment + 1.5, Moment + 2, Moment * 1000 + 1500)]
    [InlineData("UTC", Moment + 0.5, Moment, Moment * 1000 + 500)]
    [InlineData("UTC", Moment + 0.4996, Moment, Moment * 1000 + 500)]
    [InlineData("UTC", Moment + 0.0004, Moment, Moment * 1000)]
    public void Current_time_is_unix_time_rounded_half_to_even(string zone, double now, long seconds, long millis)
    {
        using var clock = TestClock.AtUnixSeconds(now, Zone(zone));

        Assert.Equal(seconds, UtilsExtend.CurTimeOfSeconds());
        Assert.Equal(millis, UtilsExtend.CurTimeOfMills());
    }

    [Fact]
    public void Current_time_shifts_by_the_change_of_offset_since_the_epoch()
    {
        // London kept summer time all year in 1970 (UTC+1) but is at UTC+0 in November.
        using var clock = TestClock.AtUnixSeconds(Moment, TimeZoneInfo.FindSystemTimeZoneById("Europe/London"));

        // The result is the local time now minus the local time of the epoch. The epoch reads
        // 01:00 in London and November has no offset, so one hour, 3600 seconds, is missing from
        // the Unix time.
        Assert.Equal(Moment - 3600, UtilsExtend.CurTimeOfSeconds());
    }

    [Fact]
    public void Current_time_can_be_read_from_other_threads()
    {
        using var clock = TestClock.AtUnixSeconds(Moment, TestClock.China);
        long seen = 0;
        // The reading is made on another thread, so the installed clock must not be tied to the
        // installing one. Join makes sure the value is written before the assertion reads it.
        var thread = new Thread(() => seen = UtilsExtend.CurTimeOfSeconds());
        thread.Start();
        thread.Join();

        Assert.Equal(Moment, seen);
    }

    /// <summary>
    /// A reference of 0 means the clock's current local day, while any other reference in these
    /// rows is first reduced to its UTC date. In China the same moment therefore gives day starts
    /// 86400 seconds apart.
    /// </summary>
    [Theory]
    // Local day start of 2023-11-15 at UTC+8 is 1699977600; the UTC date 2023-11-14 starts locally at 1699891200.
    [InlineData("China", 0, 1699977600)]
    [InlineData("China", Moment, 1699891200)]
    [InlineData("UTC", 0, 1699920000)]
    [InlineData("UTC", Moment, 1699920000)]
    public void DayTestsCountFromTheReferenceDayStart(string zone, long nowSec, long dayStart)
    {
        using var clock = TestClock.AtUnixSeconds(Moment, Zone(zone));

        (long Offset, bool InDay, int GapDays)[] cases =
        [
            (-86401, false, -1),
            (-86400, false, -1),
            (-1, false, 0),
            (0, false, 0),
            (1, true, 1),
            (86399, true, 1),
            (86400, false, 1),
            (86401, false, 2),
        ];
        foreach (var (offset, inDay, gapDays) in cases)
        {
            long sec = dayStart + offset;
            Assert.True(inDay == UtilsExtend.checkIsToday(sec, nowSec), $"checkIsToday at day start {offset:+#;-#;0}");
            Assert.True(gapDays == UtilsExtend.TimeGapDay(sec, nowSec), $"TimeGapDay at day start {offset:+#;-#;0}: {UtilsExtend.TimeGapDay(sec, nowSec)}");
        }
    }

    [Theory]
    [InlineData("China", 1699977600)]
    [InlineData("UTC", 1699920000)]
    public void Hours_and_hour_starts_follow_todays_local_date(string zone, long todayStart)
    {
        using var clock = TestClock.AtUnixSeconds(Moment, Zone(zone));

        // Hours are rounded down, not towards zero: one second before the day start is hour -1.
        // They are not capped at the end of the day either, so 86400 gives 24.
        Assert.Equal([-1, 0, 0, 1, 23, 24], new[] { -1L, 0, 3599, 3600, 86399, 86400 }.Select(o => UtilsExtend.SecGapHour(todayStart + o)));
        Assert.Equal(todayStart, UtilsExtend.GetHourSec(0));
        Assert.Equal(todayStart + 23 * 3600, UtilsExtend.GetHourSec(23));
        Assert.Throws<ArgumentOutOfRangeException>(() => UtilsExtend.GetHourSec(24));
        Assert.Throws<ArgumentOutOfRangeException>(() => UtilsExtend.GetHourSec(-1));
    }

    /// <summary>
    /// The text depends on the seconds from the local start of the timestamp's UTC date. In China
    /// 1700010000 lies 32400 seconds after 1699977600, hence 9 hours, while 1700000000 lies 108800
    /// after 1699891200, more than a day, hence "昨天". At exactly 0 or 86400 seconds the day start
    /// itself is formatted as a time span since the epoch: 1699891200 seconds are 19674 days and 16
    /// hours.
    /// </summary>
    [Theory]
    [InlineData("China", 1700000000, "@d", "昨天")]
    [InlineData("China", 1700010000, "@d", "9小时前")]
    [InlineData("China", 1700060000, "@d", "22小时前")]
    // Exactly one day after the local start of the UTC date: neither "前" nor "昨天".
    [InlineData("China", 1699977600, @"d\.hh", "19674.16")]
    [InlineData("UTC", 1700000000, "@d", "22小时前")]
    [InlineData("UTC", 1700010000, "@d", "1小时前")]
    [InlineData("UTC", 1700060000, "@d", "14小时前")]
    [InlineData("UTC", 1699920000, "%d", "19675")]
    public void ConvertTimeGivesRelativeTextsOrTheFormattedDayStart(string zone, long sec, string format, string expected)
    {
        using var clock = TestClock.AtUnixSeconds(Moment, Zone(zone));

        Assert.Equal(expected, UtilsExtend.ConvertTime(sec, format));
    }

    /// <summary>
    /// Week days count from Sunday as 0, so the epoch, a Thursday in UTC, gives 4. The date text
    /// uses a 12-hour clock without a day-half mark: 20:06:40 in China reads 08:06:40 and midnight
    /// reads 12:00:00.
    /// </summary>
    [Theory]
    [InlineData("China", 0, 4, "1970-01-01 08:00:00")]
    [InlineData("China", 1700000000, 2, "2023-11-15 06:13:20")]
    [InlineData("China", 1700050000, 3, "2023-11-15 08:06:40")]
    [InlineData("UTC", 0, 4, "1970-01-01 12:00:00")]
    [InlineData("UTC", 1700000000, 2, "2023-11-14 10:13:20")]
    [InlineData("UTC", 1700050000, 3, "2023-11-15 12:06:40")]
    // West of UTC the local date of the epoch is a Wednesday, and 1700010000 (UTC Wednesday
    // 01:00) is still Tuesday evening locally: the week day follows the UTC date all the same.
    [InlineData("NewYork", 0, 4, "1969-12-31 07:00:00")]
    [InlineData("NewYork", 1700010000, 3, "2023-11-14 08:00:00")]
    public void WeekDayIsTheUtcDatesAndDateTextIsLocal(string zone, long sec, int weekDay, string text)
    {
        using var clock = TestClock.AtUnixSeconds(Moment, Zone(zone));

        Assert.Equal(weekDay, UtilsExtend.ConvertWeek(sec));
        Assert.Equal(text, UtilsExtend.TimeStampeToDateTimeString(sec));
    }

    [Fact]
    public void Date_text_takes_the_callers_pattern_and_rejects_bad_ones()
    {
        using var clock = TestClock.AtUnixSeconds(Moment, TestClock.China);

        Assert.Equal("2023/11/15 18:06", UtilsExtend.ConvertStringToDateTime(1700042760, "yyyy/MM/dd HH:mm"));
        Assert.Throws<FormatException>(() => UtilsExtend.ConvertStringToDateTime(0, "%"));
        // This timestamp is exactly one day after its day start, so the pattern is really used;
        // "yyyy" is no time span pattern and throws. A timestamp with a relative text would not
        // reach the formatting.
        Assert.Throws<FormatException>(() => UtilsExtend.ConvertTime(1699977600, "yyyy"));
    }

    /// <summary>
    /// A month counts as 30 days and a year as 12 such months, 360 days or 31104000 seconds. The
    /// second unit is the next smaller one, cut off rather than rounded and left out when zero:
    /// 3661 gives one hour and one minute without its last second. For negative gaps both parts
    /// carry the sign. 4294967301 is 2^32 + 5, so its low bits choose seconds.
    /// </summary>
    [Theory]
    [InlineData(59, "59秒", "59秒")]
    [InlineData(60, "1分钟", "1分钟")]
    [InlineData(3599, "59分钟", "59分钟59秒")]
    [InlineData(3661, "1小时", "1小时1分钟")]
    [InlineData(86399, "23小时", "23小时59分钟")]
    [InlineData(86400, "1天", "1天")]
    [InlineData(90061, "1天", "1天1小时")]
    [InlineData(2591999, "29天", "29天23小时")]
    [InlineData(2592000, "1个月", "1个月")]
    [InlineData(31103999, "11个月", "11个月29天")]
    [InlineData(31104000, "1年", "1年")]
    [InlineData(-59, "-59秒", "-59秒")]
    [InlineData(-60, "-1分钟", "-1分钟")]
    [InlineData(-3661, "-1小时", "-1小时-1分钟")]
    [InlineData(0, "0秒", "0秒")]
    // Only the low 32 bits choose the unit, but the seconds text shows the whole value.
    [InlineData(4294967301, "4294967301秒", "4294967301秒")]
    public void DurationsShowOneOrTwoUnits(long gap, string firstUnit, string twoUnits)
    {
        Assert.Equal(firstUnit, UtilsExtend.GetDay(gap, true));
        Assert.Equal(twoUnits, UtilsExtend.GetDay(gap, false));
        // The int overload gives the two-unit text. Gaps beyond int are skipped because the cast
        // would wrap to another number.
        if (gap is >= int.MinValue and <= int.MaxValue)
            Assert.Equal(twoUnits, UtilsExtend.GetDay((int)gap));
    }

    [Theory]
    [InlineData(1700000123, "123")]
    [InlineData(1700000012, "012")]
    public void Timestamp_is_the_last_three_digits_followed_by_a_draw(long now, string tail)
    {
        // Rounding the extra 0.9 seconds would turn 123 into 124, so the expected tail shows that
        // the fraction is dropped.
        using var clock = TestClock.AtUnixSeconds(now + 0.9, TimeZoneInfo.Utc);
        using var host = new TestHost();
        // The expected draw comes from a separate generator, which leaves the host's own sequence
        // untouched. It matches only while a new TestHost starts the shared generator as seed 1234
        // does.
        int draw = new GameRandom(1234).Range(0, 9999);

        Assert.Equal(int.Parse(tail + draw), UtilsExtend.GetTimestamp());
    }

    /// <summary>
    /// The digits and the draw are joined as text and then parsed, so the number's length varies:
    /// "123" and "42" give 12342, while "012" and "5" give "0125", which is 125.
    /// </summary>
    [Theory]
    // Seeds whose first draw below 9999 is 42 and 5.
    [InlineData(1700000123, 9621, 42, 12342)]
    [InlineData(1700000012, 2842, 5, 125)]
    public void TimestampJoinsTheTimesLastDigitsAndTheDrawAsText(long now, int seed, int draw, int expected)
    {
        Assert.Equal(draw, new GameRandom(seed).Range(0, 9999));
        using var clock = TestClock.AtUnixSeconds(now, TimeZoneInfo.Utc);
        using var host = new TestHost();
        // Seeding follows the creation of the host, because a new host brings its own starting
        // seed, as the test above relies on.
        SharedRandom.Seed(seed);

        Assert.Equal(expected, UtilsExtend.GetTimestamp());
    }

    [Fact]
    public void App_run_time_is_the_hosts_real_time_whatever_the_time_scale()
    {
        using var host = new TestHost();
        GameTime.TimeScale = 0;
        host.Host.Advance(TimeSpan.FromSeconds(2.5));
        host.Step();

        // The 2.5 seconds advanced and one frame of 1/60 second both count in full, although a
        // time scale of 0 stops scaled time.
        Assert.Equal(2.5f + 1f / 60f, UtilsExtend.AppRunTimeSec(), 4);
    }
}
