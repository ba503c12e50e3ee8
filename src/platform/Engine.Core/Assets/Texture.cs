using StbImageSharp;

namespace Engine.Core;

/// <summary>An image in memory: RGBA, 8 bits a channel, rows from the top.</summary>
public sealed class Texture : Asset
{
    public Texture(string name, int width, int height, byte[] pixels) : base(name)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"Texture '{name}' must have a positive size, not {width}x{height}.");
        if (pixels.Length != checked(width * height * 4))
            throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes of RGBA pixels for {width}x{height}, not {pixels.Length}.");
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>Changes whenever the pixels are changed through <see cref="MarkChanged"/>, so a renderer knows to upload again.</summary>
    public int Revision { get; private set; }

    public void MarkChanged() => Revision++;

    /// <summary>Decodes a PNG (or another common image format) into a texture.</summary>
    /// <exception cref="FormatException">The bytes are not an image this decoder reads.</exception>
    public static Texture FromImage(string name, ReadOnlySpan<byte> image)
    {
        ImageResult decoded;
        try
        {
            decoded = ImageResult.FromMemory(image.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException($"its image cannot be decoded ({e.Message}).", e);
        }
        return new Texture(name, decoded.Width, decoded.Height, decoded.Data);
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(string name, int width, int height, Color color)
    {
        var pixels = new byte[width * height * 4];
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        return new Texture(name, width, height, pixels);
    }

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
