using System.Globalization;
using System.Text;
using Engine.Core;

/// <summary>
/// Number and text formatting. Number text always uses "." for decimals and "," for groups,
/// whatever the device's language.
/// </summary>
public static partial class UtilsExtend
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string NumShow(int text) => NumShow((long)text);

    /// <summary>An amount with "K", "M" or "B", one decimal cut (not rounded): 1999 gives "1.9K".</summary>
    public static string NumShow(long text) => AmountText.Short(text);

    public static string NumShowChinese(int text) => NumShowChinese((long)text);

    /// <summary>An amount with "万", "亿", "百亿" or "兆", one decimal cut (not rounded).</summary>
    public static string NumShowChinese(long text) => AmountText.ShortChinese(text);

    /// <summary><paramref name="num"/> cut to <paramref name="left"/> characters after its last ".".</summary>
    public static string NumStringDotLeft(string num, int left) => AmountText.CutDecimals(num, left);

    /// <summary>The text parsed as a 32-bit number and grouped by threes; "0" gives the empty text.</summary>
    public static string NumSplit(string text)
    {
        if (text == "")
            return text;
        return int.Parse(text, NumberStyles.Integer, Invariant).ToString("###,###", Invariant);
    }

    public static string NumSplit(int text) => text == 0 ? "0" : text.ToString("###,###", Invariant);

    public static string NumSplit(long text) => text == 0 ? "0" : text.ToString("###,###", Invariant);

    /// <summary>
    /// Exactly <paramref name="leftDot"/> decimals, a half rounded away from zero after taking the
    /// value to 15 significant digits; 0 gives "0".
    /// </summary>
    public static string DotLeft(double text, int leftDot)
    {
        if (text == 0)
            return "0";
        int decimals = Math.Max(0, leftDot);
        string pattern = decimals == 0 ? "0." : "0." + new string('0', decimals);
        string fifteenDigits = text.ToString("G15", Invariant);
        if (decimals <= 28 && decimal.TryParse(fifteenDigits, NumberStyles.Float, Invariant, out decimal exact))
            return Math.Round(exact, decimals, MidpointRounding.AwayFromZero).ToString(pattern, Invariant);
        // Beyond the range of decimal the platform's own rounding is as good as any.
        return text.ToString(pattern, Invariant);
    }

    public static string NumNagtive(int num, string plus, string nagtive) => NumNagtive((long)num, plus, nagtive);

    /// <summary>The sign word, then the number with its own "-": -5 with ("+", "") gives "-5".</summary>
    public static string NumNagtive(long num, string plus, string nagtive) =>
        (num < 0 ? nagtive : plus) + num.ToString(Invariant);

    public static string ColorText(string tx, string color) => "<color=" + color + ">" + tx + "</color>";

    public static string FontSize(string tx, int size) => string.Format(Invariant, "<size={0}>{1}</size>", size, tx);

    /// <summary>"RRGGBBAA" in upper-case hexadecimal; channels are scaled by 255 and rounded half to even.</summary>
    public static string ColorToHex(Color color) =>
        string.Format(Invariant, "{0:X2}{1:X2}{2:X2}{3:X2}", ToByteChannel(color.R), ToByteChannel(color.G), ToByteChannel(color.B), ToByteChannel(color.A));

    /// <summary>A colour from "RRGGBB" (opaque) or "RRGGBBAA"; characters after the eighth are ignored.</summary>
    public static Color HexToColor(string hex)
    {
        if (hex.Length == 6)
            hex += "FF";
        return new Color(HexChannel(hex, 0), HexChannel(hex, 2), HexChannel(hex, 4), HexChannel(hex, 6));
    }

    /// <summary><paramref name="line"/> without its decimal digits, of any script.</summary>
    public static string replaceAllDigt(string line)
    {
        var kept = new StringBuilder(line.Length);
        foreach (char c in line)
        {
            if (!char.IsDigit(c))
                kept.Append(c);
        }
        return kept.ToString();
    }

    /// <summary>The digits of <paramref name="name"/> read as one number; 0 when it has none.</summary>
    public static int FindDigit(string name)
    {
        var digits = new StringBuilder();
        foreach (char c in name)
        {
            if (char.IsDigit(c))
                digits.Append(c);
        }
        return digits.Length == 0 ? 0 : int.Parse(digits.ToString(), NumberStyles.None, Invariant);
    }

    /// <summary>
    /// Line breaks inserted so the first line holds <paramref name="gap"/> characters and each later
    /// line one more.
    /// </summary>
    public static string StringSplitByGap(string str, int gap)
    {
        var lines = new StringBuilder(str.Length + str.Length / Math.Max(1, gap) + 1);
        int counter = 0;
        foreach (char c in str)
        {
            if (counter < gap)
            {
                counter++;
            }
            else
            {
                lines.Append('\n');
                counter = 0;
            }
            lines.Append(c);
        }
        return lines.ToString();
    }

    /// <summary>The same text as <see cref="StringSplitByGap"/>.</summary>
    public static string GapLine(string line, int gap) => StringSplitByGap(line, gap);

    private static int ToByteChannel(float channel) => (int)Math.Round(channel * 255f, MidpointRounding.ToEven);

    private static float HexChannel(string hex, int start) =>
        byte.Parse(hex.Substring(start, 2), NumberStyles.HexNumber, Invariant) / 255f;
}
