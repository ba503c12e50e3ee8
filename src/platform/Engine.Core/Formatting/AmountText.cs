using System.Globalization;

namespace Engine.Core;

/// <summary>
/// Amounts written short for a player to read at a glance, as the boot screen's download sizes
/// are: a unit and one decimal, cut rather than rounded, with "." for decimals whatever the
/// device's language.
/// </summary>
public static class AmountText
{
    /// <summary>An amount with "K", "M" or "B": 1999 gives "1.9K".</summary>
    public static string Short(long amount)
    {
        ulong size = Magnitude(amount);
        return size switch
        {
            <= 1000 => Abbreviated(amount, size, 1, ""),
            <= 1000000 => Abbreviated(amount, size, 1e3, "K"),
            <= 1000000000 => Abbreviated(amount, size, 1e6, "M"),
            _ => Abbreviated(amount, size, 1e9, "B"),
        };
    }

    /// <summary>An amount with "万", "亿", "百亿" or "兆": 12345 gives "1.2万".</summary>
    public static string ShortChinese(long amount)
    {
        ulong size = Magnitude(amount);
        return size switch
        {
            <= 9999 => Abbreviated(amount, size, 1, ""),
            <= 99999999 => Abbreviated(amount, size, 1e4, "万"),
            <= 9999999999 => Abbreviated(amount, size, 1e8, "亿"),
            <= 999999999999 => Abbreviated(amount, size, 1e10, "百亿"),
            _ => Abbreviated(amount, size, 1e12, "兆"),
        };
    }

    /// <summary><paramref name="number"/> with at most <paramref name="decimals"/> characters after its last ".".</summary>
    public static string CutDecimals(string number, int decimals)
    {
        int length = CutAfterLastDot(number, decimals);
        return length == number.Length ? number : number[..length];
    }

    // |value| without overflow: long.MinValue has no positive twin in 64 bits.
    private static ulong Magnitude(long value) => value < 0 ? (ulong)-(value + 1) + 1 : (ulong)value;

    // The sign, the quotient written to 15 significant digits and cut to one decimal, the unit;
    // built in one allocation because the boot screen shows a speed every frame.
    private static string Abbreviated(long value, ulong amount, double divisor, string unit)
    {
        Span<char> number = stackalloc char[32];
        double quotient = amount / divisor;
        quotient.TryFormat(number, out int written, "G15", CultureInfo.InvariantCulture);
        if (divisor != 1)
            written = CutAfterLastDot(number[..written], 1);
        number = number[..written];
        string sign = value < 0 ? "-" : "";
        return string.Concat(sign, number, unit);
    }

    // Length of the text up to and including its last ".", plus at most left characters.
    private static int CutAfterLastDot(ReadOnlySpan<char> num, int left)
    {
        int dot = num.LastIndexOf('.');
        if (dot < 0)
            return num.Length;
        return dot + 1 + Math.Clamp(left, 0, num.Length - dot - 1);
    }
}
