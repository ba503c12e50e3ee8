using Engine.Core;

namespace Showcase.Lobby;

/// <summary>
/// Round pictures the screens draw with, made in code with soft edges so they stay smooth at any
/// size: a disc, a ring, and a four-pointed sparkle. White unless a colour is given, so an image's
/// colour can tint them.
/// </summary>
public static class Shapes
{
    private const int Size = 128;

    /// <summary>A filled circle.</summary>
    public static Sprite Disc(string name, Color? color = null) =>
        Draw(name, color, (x, y) => 1f - Math.Clamp(Distance(x, y) - 1f + Edge, 0f, Edge) / Edge);

    /// <summary>A circle's outline, <paramref name="thickness"/> of the radius wide, its inside filled at <paramref name="fill"/> of full strength.</summary>
    public static Sprite Ring(string name, float thickness, float fill = 0f, Color? color = null) =>
        Draw(name, color, (x, y) =>
        {
            float d = Distance(x, y);
            float rim = Math.Clamp((d - (1f - thickness)) / Edge, 0f, 1f);
            return Math.Clamp((1f - d) / Edge, 0f, 1f) * (fill + (1f - fill) * rim);
        });

    /// <summary>A sparkle: four thin points around a bright middle, fading out.</summary>
    public static Sprite Sparkle(string name, Color? color = null) =>
        Draw(name, color, (x, y) =>
        {
            float ax = MathF.Abs(x), ay = MathF.Abs(y);
            // Two narrow diamonds crossed, plus a small glow.
            float arms = MathF.Max(1f - (ax + 6f * ay), 1f - (ay + 6f * ax));
            float glow = 1f - Distance(x, y) / 0.45f;
            return Math.Clamp(MathF.Max(arms, glow) * 3f, 0f, 1f);
        });

    // A soft edge about one and a half texels wide, in radius units.
    private const float Edge = 3f / Size;

    private static float Distance(float x, float y) => MathF.Sqrt(x * x + y * y);

    // Coverage from -1 to 1 across both axes, y up, written as white with that alpha.
    private static Sprite Draw(string name, Color? color, Func<float, float, float> coverage)
    {
        var tint = color ?? Color.White;
        var pixels = new byte[Size * Size * 4];
        for (int row = 0; row < Size; row++)
        {
            for (int column = 0; column < Size; column++)
            {
                float x = (column + 0.5f) / Size * 2f - 1f, y = 1f - (row + 0.5f) / Size * 2f;
                float alpha = coverage(x, y) * tint.A;
                int i = (row * Size + column) * 4;
                pixels[i] = Byte(tint.R);
                pixels[i + 1] = Byte(tint.G);
                pixels[i + 2] = Byte(tint.B);
                pixels[i + 3] = Byte(alpha);
            }
        }
        return new Sprite(name, new Texture(name, Size, Size, pixels));
    }

    private static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
