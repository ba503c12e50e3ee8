/*
 * Holds a colour as four floats, with blending, channel-wise tinting and conversion to and from
 * hex text. Channels are not limited on construction or when multiplied, so values outside 0 to 1
 * persist until ToHex clamps them.
 */
using System.Globalization;

namespace Engine.Core;

/// <summary>An RGBA colour with float channels, 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Without the clamp, a t outside 0 to 1 would run past a or b.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the "#" is optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#')
            text = text[1..];
        if (text.Length == 3)
        {
            // Doubles each digit, so F80 becomes FF8800, which the second call parses as six
            // digits.
            Span<char> wide = stackalloc char[6] { text[0], text[0], text[1], text[1], text[2], text[2] };
            return TryParseHex(wide, out color);
        }
        if (text.Length is not (6 or 8) || !uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return false;
        // Six digits carry no alpha, so FF8800 shifts up a byte and becomes FF8800FF, fully
        // opaque.
        if (text.Length == 6)
            v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public string ToHex() => string.Create(CultureInfo.InvariantCulture, $"{Byte(R):X2}{Byte(G):X2}{Byte(B):X2}{Byte(A):X2}");

    /// <summary>
    /// Clamping keeps the result within two hex digits; 0.5 gives 127.5, which rounds to 128, or
    /// 80.
    /// </summary>
    private static int Byte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
