using StbImageWriteSharp;

namespace Engine.Testing;

/// <summary>Small PNG images for content tests.</summary>
public static class TestImages
{
    /// <summary>RGBA pixels, rows from the top, each pixel's colour made from its position so that mix-ups show.</summary>
    public static byte[] Pixels(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                pixels[i] = (byte)(x * 16);
                pixels[i + 1] = (byte)(y * 16);
                pixels[i + 2] = (byte)(x ^ y);
                pixels[i + 3] = 255;
            }
        }
        return pixels;
    }

    public static byte[] Png(int width, int height) => Encode(Pixels(width, height), width, height);

    public static byte[] Encode(byte[] pixels, int width, int height)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
