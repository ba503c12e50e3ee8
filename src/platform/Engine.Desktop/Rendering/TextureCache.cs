using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using CoreColor = Engine.Core.Color;
using CoreTexture = Engine.Core.Texture;

namespace Engine.Desktop;

/// <summary>
/// The GPU copies of engine textures, uploaded on first use and again when a texture's revision
/// changes. A texture is filtered bilinear; in a frame that draws it smaller than its pixels it is
/// filtered trilinear through mipmaps (made the first time they are needed), so it does not
/// shimmer. Drawn at its size or larger, the GPU uses the magnifying filter either way, so the
/// cheaper setting shows the same pixels. A texture of one colour is known as such, so it can be
/// drawn as that colour without sampling it. Copies of textures that were collected are released
/// every few hundred frames.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int SweepInterval = 300;
    private readonly ConditionalWeakTable<CoreTexture, Entry> _entries = new();
    private readonly List<(WeakReference<CoreTexture> Owner, Entry Entry)> _all = [];
    private readonly List<Entry> _used = [];
    private int _framesToSweep = SweepInterval;

    /// <summary>
    /// The GPU copy of <paramref name="texture"/>, to be drawn this frame, <paramref name="smaller"/>
    /// than its pixels or not; <paramref name="solid"/> is its colour when every pixel has the same.
    /// </summary>
    public unsafe Texture2D Get(CoreTexture texture, bool smaller, out CoreColor? solid)
    {
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Gpu = Upload(texture.Pixels, texture.Width, texture.Height), Revision = texture.Revision, Solid = SolidColor(texture.Pixels) };
            _entries.Add(texture, entry);
            _all.Add((new WeakReference<CoreTexture>(texture), entry));
        }
        else if (entry.Revision != texture.Revision)
        {
            fixed (byte* pixels = texture.Pixels)
                Raylib.UpdateTexture(entry.Gpu, pixels);
            if (entry.Gpu.Mipmaps > 1)
                Raylib.GenTextureMipmaps(ref entry.Gpu);
            entry.Revision = texture.Revision;
            entry.Solid = SolidColor(texture.Pixels);
        }
        solid = entry.Solid;
        if (!entry.Used)
        {
            entry.Used = true;
            entry.Smaller = false;
            _used.Add(entry);
        }
        // A picture of one colour looks the same at any size: it never needs its mipmaps.
        entry.Smaller |= smaller && entry.Solid is null;
        return entry.Gpu;
    }

    /// <summary>Sets the filter of every texture this frame draws, before anything is drawn with it.</summary>
    public void ApplyFilters()
    {
        foreach (var entry in _used)
        {
            entry.Used = false;
            if (entry.Smaller == entry.Trilinear)
                continue;
            if (entry.Smaller && entry.Gpu.Mipmaps <= 1)
                Raylib.GenTextureMipmaps(ref entry.Gpu);
            Raylib.SetTextureFilter(entry.Gpu, entry.Smaller ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            entry.Trilinear = entry.Smaller;
        }
        _used.Clear();
    }

    // The colour of RGBA pixels that are all the same, or null.
    private static CoreColor? SolidColor(byte[] pixels)
    {
        var all = MemoryMarshal.Cast<byte, uint>(pixels);
        uint first = all[0];
        if (all.ContainsAnyExcept(first))
            return null;
        return new CoreColor(pixels[0] / 255f, pixels[1] / 255f, pixels[2] / 255f, pixels[3] / 255f);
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
        // Starting from 300, the 299 calls before a sweep return here.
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
        public bool Trilinear;
        public CoreColor? Solid;

        // Drawn this frame, and drawn smaller than its pixels somewhere in it.
        public bool Used;
        public bool Smaller;
    }
}
