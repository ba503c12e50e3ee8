namespace Engine.Testing;

/// <summary>Colour comparisons for screenshots, which smoothing and blending shift by a few steps.</summary>
public static class PixelColors
{
    /// <summary>Each channel within <paramref name="tolerance"/> steps of the expected one.</summary>
    public static bool Near((int R, int G, int B) actual, (int R, int G, int B) expected, int tolerance = 6) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
}
