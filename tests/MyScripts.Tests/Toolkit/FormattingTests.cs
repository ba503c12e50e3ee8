/*
 * Pins the exact text that the UtilsExtend formatting helpers produce: abbreviated and grouped
 * numbers, fixed decimals, rich text tags, hex colours, digit filtering and line breaking. These
 * are direct calls compared with literals, and no host is needed. The rows sit on the boundaries
 * where a unit, a rounding or an exception changes. The last test switches the current culture to
 * German to show that number text does not follow it.
 */
using System.Globalization;
using Engine.Core;

namespace MyScripts.Tests.Toolkit;

public sealed class FormattingTests
{
    /// <summary>
    /// A unit is used only above its threshold: 1000 stays plain and 1001 becomes "1.0K". The
    /// quotient is cut after one decimal, not rounded, so 1999 gives 1.999 and then "1.9K", while
    /// 2000 divides evenly and shows no decimal.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(-999, "-999")]
    [InlineData(1000, "1000")]
    [InlineData(1001, "1.0K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1999, "1.9K")]
    [InlineData(2000, "2K")]
    [InlineData(999999, "999.9K")]
    [InlineData(1000000, "1000K")]
    [InlineData(1000001, "1.0M")]
    [InlineData(1999999, "1.9M")]
    [InlineData(1234567890, "1.2B")]
    [InlineData(-2500, "-2.5K")]
    [InlineData(999999999999, "999.9B")]
    // The 15-digit writing carries into the integer part before the cut.
    [InlineData(999999999999999999, "1000000000B")]
    [InlineData(long.MinValue, "-9223372036.8B")]
    public void NumShowAbbreviatesWithLatinUnits(long value, string expected)
    {
        Assert.Equal(expected, UtilsExtend.NumShow(value));
        // The int overload must agree wherever the value fits.
        if (value is >= int.MinValue and <= int.MaxValue)
            Assert.Equal(expected, UtilsExtend.NumShow((int)value));
    }

    /// <summary>
    /// Here a unit starts at its threshold, unlike in NumShow: 10000 is already "1万". The steps are
    /// 10^4, 10^8, 10^10 and 10^12, so 999999999999 / 10^10 = 99.99... is cut to "99.9百亿".
    /// </summary>
    [Theory]
    [InlineData(9999, "9999")]
    [InlineData(10000, "1万")]
    [InlineData(12345, "1.2万")]
    [InlineData(99999999, "9999.9万")]
    [InlineData(100000000, "1亿")]
    [InlineData(9999999999, "99.9亿")]
    [InlineData(10000000000, "1百亿")]
    [InlineData(999999999999, "99.9百亿")]
    [InlineData(1000000000000, "1兆")]
    [InlineData(-15000, "-1.5万")]
    public void Num_show_chinese_abbreviates_with_chinese_units(long value, string expected)
    {
        Assert.Equal(expected, UtilsExtend.NumShowChinese(value));
        if (value is >= int.MinValue and <= int.MaxValue)
            Assert.Equal(expected, UtilsExtend.NumShowChinese((int)value));
    }

    /// <summary>
    /// Digits are cut, not rounded. Zero or a negative count keeps the point itself ("12."), and
    /// text with no point, or with too few digits after its last one, comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("12.3456", 2, "12.34")]
    [InlineData("12.3456", 0, "12.")]
    [InlineData("12.3456", -3, "12.")]
    [InlineData("12.3", 5, "12.3")]
    [InlineData("1234", 1, "1234")]
    [InlineData("1.2.3", 1, "1.2.3")]
    public void Num_string_dot_left_cuts_after_the_last_point(string num, int left, string expected)
    {
        Assert.Equal(expected, UtilsExtend.NumStringDotLeft(num, left));
    }

    [Fact]
    public void Num_split_groups_digits_by_threes()
    {
        Assert.Equal("1,234,567", UtilsExtend.NumSplit("1234567"));
        Assert.Equal("-1,234", UtilsExtend.NumSplit(" -1234 "));
        // The string overload gives empty text for zero, while the numeric overloads below give
        // "0".
        Assert.Equal("", UtilsExtend.NumSplit("0"));
        Assert.Equal("", UtilsExtend.NumSplit(""));
        Assert.Equal("0", UtilsExtend.NumSplit(0));
        Assert.Equal("0", UtilsExtend.NumSplit(0L));
        Assert.Equal("-1,234", UtilsExtend.NumSplit(-1234));
        Assert.Equal("-9,223,372,036,854,775,808", UtilsExtend.NumSplit(long.MinValue));

        Assert.Throws<FormatException>(() => UtilsExtend.NumSplit("12a"));
        // 2147483648 is int.MaxValue + 1: the string overload parses as int, so longer numbers
        // need the long overload.
        Assert.Throws<OverflowException>(() => UtilsExtend.NumSplit("2147483648"));
        Assert.Throws<ArgumentNullException>(() => UtilsExtend.NumSplit((string)null!));
    }

    /// <summary>
    /// Halves round away from zero and missing decimals are filled with zeros, but zero is plain
    /// "0" whatever the count. A negative count acts as 0.
    /// </summary>
    [Theory]
    [InlineData(3.14159, 2, "3.14")]
    [InlineData(2.5, 0, "3")]
    [InlineData(-2.5, 0, "-3")]
    [InlineData(1.2, 3, "1.200")]
    [InlineData(0.0, 3, "0")]
    [InlineData(7.0, -1, "7")]
    // Taken to 15 significant digits first: 1.005 is stored just below 1.005 but counts as a half.
    [InlineData(1.005, 2, "1.01")]
    [InlineData(-12345678.9, 0, "-12345679")]
    public void DotLeftRoundsToFixedDecimals(double value, int decimals, string expected)
    {
        Assert.Equal(expected, UtilsExtend.DotLeft(value, decimals));
    }

    /// <summary>
    /// Zero counts as positive. A negative number keeps its own minus sign after the prefix, hence
    /// "负-7".
    /// </summary>
    [Theory]
    [InlineData(-5, "+", "", "-5")]
    [InlineData(5, "+", "", "+5")]
    [InlineData(0, "+", "负", "+0")]
    [InlineData(-7, "+", "负", "负-7")]
    public void Num_nagtive_prefixes_the_sign_word(long num, string plus, string nagtive, string expected)
    {
        Assert.Equal(expected, UtilsExtend.NumNagtive(num, plus, nagtive));
        Assert.Equal(expected, UtilsExtend.NumNagtive((int)num, plus, nagtive));
    }

    [Fact]
    public void Rich_text_tags_wrap_the_text_and_insert_nothing_for_absent_parts()
    {
        Assert.Equal("<color=#FF0000>hp</color>", UtilsExtend.ColorText("hp", "#FF0000"));
        Assert.Equal("<color=></color>", UtilsExtend.ColorText(null!, null!));
        Assert.Equal("<size=24>hp</size>", UtilsExtend.FontSize("hp", 24));
        Assert.Equal("<size=-1></size>", UtilsExtend.FontSize(null!, -1));
    }

    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "FF8000FF")]
    // 0.5 × 255 = 127.5 rounds to the even 128; 126.5 rounds to 126.
    [InlineData(0.5f, 126.5f / 255f, 0f, 0f, "807E0000")]
    public void ColorToHexWritesRgbaBytes(float r, float g, float b, float a, string expected)
    {
        // Bytes come out in the order red, green, blue, alpha: 1, 0.5, 0, 1 gives FF 80 00 FF.
        Assert.Equal(expected, UtilsExtend.ColorToHex(new Color(r, g, b, a)));
    }

    [Fact]
    public void Hex_to_color_reads_six_or_eight_digits()
    {
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), UtilsExtend.HexToColor("FF8000"));
        // Reading stops after eight digits, so the trailing "zz" is never parsed; the pair "10" is
        // alpha 16 / 255.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 16 / 255f), UtilsExtend.HexToColor("ff800010zz"));
        // The slice gives " aFF00FF", whose first pair is a space and "a": it parses as 10, since
        // leading white space is allowed in a pair.
        Assert.Equal(new Color(10 / 255f, 1f, 0f, 1f), UtilsExtend.HexToColor(" aFF00 0"[..6] + "FF"));

        Assert.Throws<ArgumentOutOfRangeException>(() => UtilsExtend.HexToColor("FF80"));
        // Seven digits announce an alpha pair but hold only half of it.
        Assert.Throws<ArgumentOutOfRangeException>(() => UtilsExtend.HexToColor("FF8000F"));
        // A leading "#" is not skipped, so the first pair is "#F", which is no hex number.
        Assert.Throws<FormatException>(() => UtilsExtend.HexToColor("#FF8000"));
    }

    [Fact]
    public void Digits_are_stripped_or_collected_whatever_their_script()
    {
        Assert.Equal("第关", UtilsExtend.replaceAllDigt("第12关"));
        // Full-width digits count as digits and are removed too.
        Assert.Equal("第关", UtilsExtend.replaceAllDigt("第１２关"));
        Assert.Equal(123, UtilsExtend.FindDigit("a1b2c3"));
        Assert.Equal(0, UtilsExtend.FindDigit("abc"));
        Assert.Equal(7, UtilsExtend.FindDigit("007"));

        // FindDigit collects the full-width digits as well, but int parsing accepts only 0 to 9,
        // so it throws instead of returning 12.
        Assert.Throws<FormatException>(() => UtilsExtend.FindDigit("第１２关"));
        Assert.Throws<OverflowException>(() => UtilsExtend.FindDigit("a9999999999"));
    }

    /// <summary>
    /// The first line takes gap characters and each later full line one more: with gap 2, "abcdef"
    /// splits into "ab", "cde" and "f". No break is added at the very end, and a gap of zero or
    /// less starts with a break and then puts one character on each line.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 2, "ab\ncde\nf")]
    [InlineData("abcdef", 6, "abcdef")]
    [InlineData("abcdefg", 3, "abc\ndefg")]
    [InlineData("abc", 0, "\na\nb\nc")]
    [InlineData("abc", -2, "\na\nb\nc")]
    [InlineData("", 2, "")]
    public void Long_text_is_broken_into_lines(string text, int gap, string expected)
    {
        Assert.Equal(expected, UtilsExtend.StringSplitByGap(text, gap));
        Assert.Equal(expected, UtilsExtend.GapLine(text, gap));
    }

    [Fact]
    public void Number_text_ignores_the_devices_language()
    {
        var previous = CultureInfo.CurrentCulture;
        // German swaps the two separators, so culture-dependent code would give "1,5K" and
        // "1.234.567".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1.5K", UtilsExtend.NumShow(1500));
            Assert.Equal("1.2万", UtilsExtend.NumShowChinese(12345));
            Assert.Equal("1,234,567", UtilsExtend.NumSplit(1234567));
            Assert.Equal("1,234", UtilsExtend.NumSplit("1234"));
            Assert.Equal("3.14", UtilsExtend.DotLeft(3.14159, 2));
        }
        finally
        {
            // Put back even after a failed assertion, so the German culture does not leak out of
            // this test.
            CultureInfo.CurrentCulture = previous;
        }
    }
}
