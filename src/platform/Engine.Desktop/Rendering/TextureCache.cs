using System.Runtime.CompilerServices;
using Raylib_cs;
using CoreTexture = Engine.Core.Texture;

namespace Engine.Desktop;

/// <summary>
/// The GPU copies of engine textures, uploaded on first use and again when a texture's revision
/// changes, filtered (bilinear, and trilinear through mipmaps where they are drawn smaller). Copies of textures that were collected are released every few hundred frames.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int SweepInterval = 300;
    private readonly ConditionalWeakTable<CoreTexture, Entry> _entries = new();
    private readonly List<(WeakReference<CoreTexture> Owner, Entry Entry)> _all = [];
    private int _framesToSweep = SweepInterval;

    public unsafe Texture2D Get(CoreTexture texture)
    {
        if (_entries.TryGetValue(texture, out var entry))
        {
            if (entry.Revision != texture.Revision)
            {
                fixed (byte* pixels = texture.Pixels)
                    Raylib.UpdateTexture(entry.Gpu, pixels);
                Raylib.GenTextureMipmaps(ref entry.Gpu);
                entry.Revision = texture.Revision;
            }
            return entry.Gpu;
        }
        entry = new Entry { Gpu = Upload(texture.Pixels, texture.Width, texture.Height), Revision = texture.Revision };
        // Pictures are drawn at any size: smaller ones read from their mipmaps, so they do not shimmer.
        Raylib.GenTextureMipmaps(ref entry.Gpu);
        Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Trilinear);
        _entries.Add(texture, entry);
        _all.Add((new WeakReference<CoreTexture>(texture), entry));
        return entry.Gpu;
    }

    public static unsafe Texture2D Upload(byte[] data, int width, int height, PixelFormat format = PixelFormat.UncompressedR8G8B8A8)
    {
        fixed (byte* pixels = data)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = format };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }

    public void EndFrame()
    {
        if (--_framesToSweep > 0)
            return;
        _framesToSweep = SweepInterval;
        _all.RemoveAll(item =>
        {
            if (item.Owner.TryGetTarget(out _))
                return false;
            Raylib.UnloadTexture(item.Entry.Gpu);
            return true;
        });
    }

    public void Dispose()
    {
        foreach (var (_, entry) in _all)
            Raylib.UnloadTexture(entry.Gpu);
        _all.Clear();
        _entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Revision;
    }
}
